namespace StandInServer;

/// <summary>
/// The test activity's part of the state: which devices each partner analytics user (zemra id) has
/// played on, learnt from the requests, and deleting everything the server keeps of such a user.
/// </summary>
internal sealed partial class StateStore
{
    private bool _activitySchema;

    private void EnsureActivitySchema()
    {
        if (_activitySchema) return;
        Execute("CREATE TABLE IF NOT EXISTS zemra_devices (zemra_id TEXT NOT NULL, device_id TEXT NOT NULL, PRIMARY KEY (zemra_id, device_id)) WITHOUT ROWID");
        _activitySchema = true;
    }

    /// <summary>Remembers that the user played on the device.</summary>
    public void NoteZemraDevice(string zemraId, string deviceId)
    {
        EnsureActivitySchema();
        using var transaction = _db.BeginTransaction(deferred: false);
        var command = Command("INSERT OR IGNORE INTO zemra_devices (zemra_id, device_id) VALUES ($z, $d)", transaction);
        command.Parameters["$z"].Value = zemraId;
        command.Parameters["$d"].Value = deviceId;
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>Deletes the state of every device the user played on, those devices' withdraw-account bindings and what was learnt of the user; answers how many devices had state.</summary>
    public int DeleteZemraUser(string zemraId)
    {
        EnsureActivitySchema();
        using var transaction = _db.BeginTransaction(deferred: false);
        var devices = new List<string>();
        var select = Command("SELECT device_id FROM zemra_devices WHERE zemra_id = $z", transaction);
        select.Parameters["$z"].Value = zemraId;
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read()) devices.Add(reader.GetString(0));
        }
        var deleted = 0;
        foreach (var device in devices)
        {
            var players = Command("DELETE FROM players WHERE device_id = $d", transaction);
            players.Parameters["$d"].Value = device;
            deleted += players.ExecuteNonQuery();
            var bindings = Command("DELETE FROM account_devices WHERE device_id = $d", transaction);
            bindings.Parameters["$d"].Value = device;
            bindings.ExecuteNonQuery();
        }
        var forget = Command("DELETE FROM zemra_devices WHERE zemra_id = $z", transaction);
        forget.Parameters["$z"].Value = zemraId;
        forget.ExecuteNonQuery();
        transaction.Commit();
        return deleted;
    }
}
