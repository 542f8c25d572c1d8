using Newtonsoft.Json;

namespace PlayThrough;

/// <summary>
/// What the run before the restart saw and the run after it must find again, kept as JSON in the work
/// folder between the two processes.
/// </summary>
public sealed class PlayState
{
    public int Level { get; set; }
    public double Coins { get; set; }
    public double Cash { get; set; }
    /// <summary>Level of each coin on the board when the window was closed, in ascending order.</summary>
    public List<int> BoardCoins { get; set; } = new();
    public string WithdrawAccount { get; set; } = "";
    public string WithdrawName { get; set; } = "";

    public static PlayState Load(string path)
        => File.Exists(path) ? JsonConvert.DeserializeObject<PlayState>(File.ReadAllText(path)) ?? new PlayState() : new PlayState();

    public void Save(string path) => File.WriteAllText(path, JsonConvert.SerializeObject(this, Formatting.Indented));
}
