namespace GameMain;

/// <summary>Tag names, the game scene's name and the top coin level.</summary>
public static class Constants
{
    public const string Fruit = "Fruit";
    public const string Floor = "Floor";
    public const string DeathLine = "DeathLine";
    public const string GameMainScene = "GameMainScene";
    public const int MaxCoinLevel = 11;
}
