/*
 * Compares one request body with what the client is expected to send and collects each deviation
 * as a readable sentence, so an empty list means the body passed. Check first tests the HTTP
 * method and the common parameters, then looks up the path in BusinessFields to test that
 * endpoint's own fields. A failed test does not stop the later ones, so one call can report
 * several problems. Nothing is remembered between calls: whether a trace id was used before is
 * asked of the caller through a callback.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace StandInServer;

/// <summary>
/// Checks a decrypted request body: the eleven common parameters (names, relative order, JSON types,
/// fixed values, a fresh 32-hex trace id) and the business fields of each endpoint.
/// </summary>
internal static partial class RequestCheck
{
    /// <summary>
    /// The order here is itself a rule: Check compares the body's order with it, so moving an entry
    /// changes which bodies pass.
    /// </summary>
    public static readonly string[] CommonNames =
    [
        "activity_code", "zemra_id", "app_id", "trace_id", "app_version", "anti_token",
        "risk_version", "country", "device_id", "release_channel", "gaid",
    ];

    /// <summary>
    /// Must stay below CommonNames, because static fields are initialised in textual order and the
    /// set would otherwise be built from null.
    /// </summary>
    private static readonly HashSet<string> CommonSet = new(CommonNames);

    // Values that come from the phone's SDK bridges may be missing; the client sends them as they come.
    private static readonly HashSet<string> NullableCommon = ["zemra_id", "anti_token", "release_channel", "gaid"];

    /// <summary>
    /// Names the exact JSON token type a business field must have; HasType does the mapping.
    /// </summary>
    public enum FieldType { String, Float, Integer, Boolean }

    /// <summary>The business fields of every endpoint, in the order the client sends them.</summary>
    public static readonly IReadOnlyDictionary<string, (string Name, FieldType Type)[]> BusinessFields =
        new Dictionary<string, (string, FieldType)[]>
        {
            // An empty list still has an effect: every field outside the common ones is then
            // reported as unexpected. A path with no entry skips the business checks altogether.
            [Paths.BankDeposit] = [("task_type", FieldType.String), ("coin_amount", FieldType.Float)],
            [Paths.ClaimBank] = [],
            [Paths.LevelUp] = [("ecpm", FieldType.Float)],
            [Paths.Double] = [("ecpm", FieldType.Float)],
            [Paths.LevelUpClaim] = [("ecpm", FieldType.Float)],
            [Paths.FloatBoxRewards] = [("ecpm", FieldType.Float)],
            [Paths.Config] = [],
            [Paths.TaskList] = [],
            [Paths.TaskReport] = [("task_code", FieldType.String)],
            [Paths.CheckIn] = [("sign7_task_code", FieldType.String)],
            [Paths.CheckInNodeClaim] = [("day", FieldType.Integer), ("sign7_node_task_code", FieldType.String)],
            [Paths.CrossPromotion] = [],
            [Paths.UserInfo] = [("ecpm", FieldType.Float)],
            [Paths.MatchPos] = [],
            [Paths.ReportEcpm] = [("ecpm", FieldType.Float)],
            [Paths.WithdrawRecords] = [],
            [Paths.WithdrawTiers] = [],
            [Paths.WithdrawSubmit] =
            [
                ("pay_account", FieldType.String), ("pay_account_name", FieldType.String), ("pay_type", FieldType.String),
                ("ad_ticket", FieldType.Boolean), ("s_v", FieldType.String),
            ],
        };

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex TraceIdPattern();

    /// <summary>The well-formed trace id of the body, or null.</summary>
    public static string? TraceId(JObject body) =>
        body["trace_id"] is { Type: JTokenType.String } t && TraceIdPattern().IsMatch((string)t!) ? (string)t! : null;

    /// <summary>The problems of one body; <paramref name="traceUsed"/> tells whether a trace id was used before.</summary>
    public static List<string> Check(string path, string method, JObject body, Func<string, bool> traceUsed)
    {
        var problems = new List<string>();
        if (!string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase))
            problems.Add($"method {method}, expected POST");

        // Order: the common parameters, wherever they stand, come in the listed order.
        var commonOrder = body.Properties().Select(p => p.Name).Where(CommonSet.Contains).ToList();
        foreach (string name in CommonNames)
        {
            if (!commonOrder.Contains(name)) problems.Add($"common parameter \"{name}\" is missing");
        }
        // Only the names that are present are kept, so a missing parameter is not reported a
        // second time as an ordering problem. A body with "app_id" before "activity_code" gives
        // the expected order activity_code, app_id and is reported.
        var expectedOrder = CommonNames.Where(commonOrder.Contains).ToList();
        if (!commonOrder.SequenceEqual(expectedOrder))
            problems.Add($"common parameters out of order: {string.Join(",", commonOrder)}");

        foreach (string name in CommonNames)
        {
            // An absent name was already reported above. A JSON null is a token of its own and
            // goes on to the type checks.
            if (body[name] is not { } token) continue;
            if (name == "risk_version")
            {
                if (token.Type != JTokenType.Integer) problems.Add($"\"risk_version\" is {token.Type}, expected an integer");
                continue;
            }
            // For the other string parameters a null falls through to the next line and is
            // reported as a wrong type.
            if (token.Type == JTokenType.Null && NullableCommon.Contains(name)) continue;
            if (token.Type != JTokenType.String) problems.Add($"\"{name}\" is {token.Type}, expected a string");
        }

        ExpectText(body, "activity_code", "tillwright_ID", problems);
        ExpectText(body, "country", "ID", problems);
        if (body["device_id"] is { Type: JTokenType.String } device && string.IsNullOrEmpty((string?)device))
            problems.Add("\"device_id\" is empty");
        // Compared as text once both have the right type: a "risk_version" of 107 needs "107", so
        // "1.0.7" or "0107" is a problem.
        if (body["app_version"] is { Type: JTokenType.String } version && body["risk_version"] is { Type: JTokenType.Integer } risk
            && (string?)version != ((long)risk).ToString(System.Globalization.CultureInfo.InvariantCulture))
            problems.Add($"\"app_version\" {(string?)version} differs from \"risk_version\" {(long)risk}");

        if (body["trace_id"] is { Type: JTokenType.String } traceToken)
        {
            string trace = (string)traceToken!;
            // The form is tested first, so the callback is asked only about well-formed ids.
            if (!TraceIdPattern().IsMatch(trace)) problems.Add($"\"trace_id\" {trace} is not 32 lower-case hex digits");
            else if (traceUsed(trace)) problems.Add($"\"trace_id\" {trace} was already used");
        }

        if (BusinessFields.TryGetValue(path, out var fields))
        {
            var known = new HashSet<string>(fields.Select(f => f.Name));
            foreach (var (name, type) in fields)
            {
                if (body[name] is not { } token) problems.Add($"business field \"{name}\" is missing");
                else if (!HasType(token, type)) problems.Add($"business field \"{name}\" is {token.Type}, expected {type}");
            }
            foreach (var property in body.Properties())
            {
                if (!CommonSet.Contains(property.Name) && !known.Contains(property.Name))
                    problems.Add($"unexpected field \"{property.Name}\"");
            }
            // Business fields come first, in their listed order, before the common parameters.
            var businessOrder = body.Properties().Select(p => p.Name).Where(known.Contains).ToList();
            // As with the common parameters, missing fields are left out of the expected order.
            if (!businessOrder.SequenceEqual(fields.Select(f => f.Name).Where(businessOrder.Contains)))
                problems.Add($"business fields out of order: {string.Join(",", businessOrder)}");
            var names = body.Properties().Select(p => p.Name).ToList();
            int lastBusiness = names.FindLastIndex(known.Contains);
            int firstCommon = names.FindIndex(CommonSet.Contains);
            // An index of -1 means none were found, so an endpoint without business fields passes.
            // With "ecpm" at 3 and the first common name at 0, 3 > 0 is reported.
            if (lastBusiness >= 0 && firstCommon >= 0 && lastBusiness > firstCommon)
                problems.Add("business fields after the common parameters");
            if (path == Paths.WithdrawSubmit && body["s_v"] is { Type: JTokenType.String } sv && (string?)sv != "2")
                problems.Add($"\"s_v\" is \"{(string?)sv}\", expected \"2\"");
        }

        return problems;
    }

    /// <summary>
    /// There is no widening between number types: 5 is an Integer token and fails as Float, while
    /// 5.0 passes.
    /// </summary>
    private static bool HasType(JToken token, FieldType type) => type switch
    {
        FieldType.String => token.Type == JTokenType.String,
        FieldType.Float => token.Type == JTokenType.Float,
        FieldType.Integer => token.Type == JTokenType.Integer,
        FieldType.Boolean => token.Type == JTokenType.Boolean,
        _ => false,
    };

    /// <summary>
    /// Stays silent when the value is absent or not a string, since Check has reported that
    /// already; the comparison is case-sensitive.
    /// </summary>
    private static void ExpectText(JObject body, string name, string expected, List<string> problems)
    {
        if (body[name] is { Type: JTokenType.String } token && (string?)token != expected)
            problems.Add($"\"{name}\" is \"{(string?)token}\", expected \"{expected}\"");
    }
}
