/*
 * Simulates a device-risk SDK on the desktop, answering from in-memory fields instead of
 * inspecting the machine. Construction makes the token and then overlays the values from the JSON
 * file on the field defaults. After that, knobs and property setters change the same fields, and
 * the query methods read them at the moment of the call. The country query alone answers
 * asynchronously, through a callback on its own thread.
 */
using System.Security.Cryptography;
using AntiCheatingPlugin;
using Newtonsoft.Json.Linq;

namespace GameMain.Platform;

/// <summary>
/// The desktop's device-risk SDK. The SIM state, the VPN answer and the country start from
/// "StandIn/risk.json" (written with SIM 0, no VPN and "ID" when missing) and can be changed while the
/// game runs through the "Risk" knobs (for this run; the file is not rewritten). The token is 26 letters
/// and digits, made once per run. A country query is answered about 300 ms later on a thread of the
/// stand-in's own, as the SDK would.
/// </summary>
public sealed class DesktopAntiCheating : IAntiCheating
{
    public const string TAG = "DesktopAntiCheating";
    public const string FileName = "risk.json";
    public const string Section = "Risk";
    public const string CallbackThreadName = "RiskSdkCallback";

    private const string TokenAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// Volatile because the callback thread reads state that a knob may set from another thread;
    /// each field stands alone, so no lock ties them together.
    /// </summary>
    private volatile int simState;
    private volatile bool vpn;
    private volatile string country = "ID";
    private volatile bool initialised;

    public DesktopAntiCheating()
    {
        Token = RandomNumberGenerator.GetString(TokenAlphabet, 26);
        Load(StandInFolder.File(FileName));
    }

    public string Token { get; }

    /// <summary>How long a country query takes.</summary>
    public TimeSpan CountryDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    public string? Partner { get; private set; }

    public int SimState { get => simState; set => simState = value; }
    public bool Vpn { get => vpn; set => vpn = value; }

    public string Country
    {
        get => country;
        // Trims and uppercases before checking, so " my " is stored as "MY", while "USA", "1D" or
        // null throws and leaves the previous country in place. Knob edits and the file both pass
        // through here.
        set
        {
            var code = (value ?? "").Trim().ToUpperInvariant();
            if (code.Length != 2 || !code.All(char.IsAsciiLetterUpper)) throw new ArgumentException("A country is two letters, such as ID.", nameof(value));
            country = code;
        }
    }

    public void RegisterKnobs()
    {
        StandInKnobs.Register(new StandInKnob(Section, "SIM state", () => SimState.ToString(System.Globalization.CultureInfo.InvariantCulture),
            text => SimState = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture), new[] { "0", "1", "2" }));
        StandInKnobs.Register(new StandInKnob(Section, "VPN", () => Vpn ? "true" : "false", text => Vpn = bool.Parse(text), new[] { "false", "true" }));
        StandInKnobs.Register(new StandInKnob(Section, "Country", () => Country, text => Country = text, new[] { "ID", "MY", "SG", "US" }));
    }

    public void InitSDK(string partner, string appKey)
    {
        Partner = partner;
        // Both arguments must be non-empty for HasInitSuccess to answer true; a later call
        // overwrites the earlier outcome.
        initialised = !string.IsNullOrEmpty(partner) && !string.IsNullOrEmpty(appKey);
        Engine.Log.Info("risk SDK started", TAG);
    }

    public bool HasInitSuccess() => initialised;

    public string GetAcToken() => Token;

    public string GetAcVersion() => "5.1.2.3";

    public int HasSimCardState() => SimState;

    public bool CheckV() => Vpn;

    public void CheckCountry(CheckCountryCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The delay is fixed here, but Country is read only after the sleep, so a knob change made
        // during the wait is what the callback receives.
        var delay = CountryDelay;
        var thread = new Thread(() =>
        {
            try
            {
                if (delay > TimeSpan.Zero) Thread.Sleep(delay);
                callback.Invoke("onResult", Country);
            }
            catch (Exception e)
            {
                // An exception escaping a thread's body would end the process, so it is logged
                // here, preferring the inner cause when there is one.
                Engine.Log.Error("country answer failed: " + (e.InnerException ?? e).Message, TAG);
            }
        })
        {
            // A background thread does not keep the process alive while an answer is pending.
            IsBackground = true,
            Name = CallbackThreadName,
        };
        thread.Start();
    }

    private void Load(string path)
    {
        var (state, value) = StandInFiles.ReadObject(path, TAG);
        if (state == StandInFiles.State.Missing)
        {
            // These values match the field defaults, so nothing needs assigning before the return.
            StandInFiles.WriteObject(path, new JObject { ["sim_state"] = 0, ["vpn"] = false, ["country"] = "ID" }, TAG);
            return;
        }
        if (state != StandInFiles.State.Read) return;
        try
        {
            // A member that is absent or of another JSON type is skipped: "sim_state": "1" is a
            // string, so the state stays 0. An integer beyond the int range throws
            // OverflowException, caught below.
            if (value!["sim_state"] is JValue { Type: JTokenType.Integer } sim) SimState = (int)sim;
            if (value["vpn"] is JValue { Type: JTokenType.Boolean } v) Vpn = (bool)v;
            if (value["country"] is JValue { Type: JTokenType.String } c) Country = (string)c!;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            Engine.Log.Warning($"{FileName}: {e.Message} The default is used for it.", TAG);
        }
    }
}
