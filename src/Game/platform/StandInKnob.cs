namespace GameMain.Platform;

/// <summary>
/// One setting of a desktop stand-in that the player can change while the game runs (an ad's fill, a
/// simulated answer of a phone SDK). The value is text; <see cref="Choices"/>, when given, lists the
/// values the control panel steps through.
/// </summary>
public sealed class StandInKnob
{
    public StandInKnob(string section, string name, Func<string> get, Action<string> set, IReadOnlyList<string>? choices = null)
    {
        Section = section;
        Name = name;
        Get = get;
        Set = set;
        Choices = choices;
    }

    public string Section { get; }
    public string Name { get; }
    public Func<string> Get { get; }
    public Action<string> Set { get; }
    public IReadOnlyList<string>? Choices { get; }
}
