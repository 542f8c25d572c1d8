using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using GameMain.Art;

namespace GameMain;

/// <summary>
/// The board's templates: one coin per level and skin (picture, circle collider, body, <see cref="Coin"/>),
/// the trail, and the tutorial's first-step board and held coin per skin.
/// </summary>
public static class BoardTemplates
{
    public const string TrailPath = "Prefabs/Effects/CoinTrail";

    public static string CoinPath(int level, int skin) => $"Prefabs/Coins/Skin{skin}/Coin{level}";
    public static string GuideBoardPath(int skin) => $"Prefabs/Board/GuideStep1Board{skin}";
    public static string GuideReadyCoinPath(int skin) => $"Prefabs/Board/GuideStep1ReadyCoin{skin}";

    private static readonly Sprite?[,,] sprites = new Sprite?[3, CoinArt.SkinCount, Constants.MaxCoinLevel];
    private static readonly object gate = new();

    /// <summary>Registers every board template (again, harmlessly, on later calls).</summary>
    public static void Register()
    {
        for (var skin = 0; skin < CoinArt.SkinCount; skin++)
        {
            for (var level = 1; level <= Constants.MaxCoinLevel; level++)
            {
                int l = level, s = skin;
                Templates.Register(CoinPath(l, s), root => BuildCoin(root, l, s));
            }
            var sk = skin;
            Templates.Register(GuideBoardPath(sk), root => BuildGuideBoard(root, sk));
            Templates.Register(GuideReadyCoinPath(sk), root => BuildCoin(root, 1, sk));
        }
        Templates.Register(TrailPath, root => root.AddComponent<CoinTrailEffect>());
    }

    /// <summary>The eleven coin templates of a skin, index level - 1.</summary>
    public static Template?[] CoinTemplates(int skin)
    {
        var list = new Template?[Constants.MaxCoinLevel];
        for (var level = 1; level <= Constants.MaxCoinLevel; level++) list[level - 1] = Templates.Get(CoinPath(level, skin));
        return list;
    }

    /// <summary>The whole coin picture of a level, as the preview row shows it.</summary>
    public static Sprite CoinSprite(int level, int skin) => CoinSprite(level, skin, CoinArt.Layer.Whole);

    public static Sprite CoinSprite(int level, int skin, CoinArt.Layer layer)
    {
        lock (gate)
        {
            var slot = (int)layer - 1;
            var hit = sprites[slot, skin, level - 1];
            if (hit != null && !hit.IsDestroyed && !hit.Texture.IsDestroyed) return hit;
            var name = layer == CoinArt.Layer.Whole ? $"Coin{level}" : $"Coin{level}{layer}";
            var sprite = Sprite.Create(CoinArt.Get(level, skin, layer), CoinArt.PixelsPerUnit, name: name);
            sprites[slot, skin, level - 1] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// A coin: its rolling disc on the root, and on the child "Face" the value drawn upright, in the
    /// same order (a child registers after its parent, so it draws over it).
    /// </summary>
    private static void BuildCoin(Node root, int level, int skin)
    {
        var sr = root.AddComponent<SpriteRenderer>();
        sr.Sprite = CoinSprite(level, skin, CoinArt.Layer.Disc);
        sr.SortingLayerName = "Board";
        sr.SortingOrder = level;
        var faceNode = Node.Create(CoinFace.NodeName, root);
        var faceSr = faceNode.AddComponent<SpriteRenderer>();
        faceSr.Sprite = CoinSprite(level, skin, CoinArt.Layer.Face);
        faceSr.SortingLayerName = "Board";
        faceSr.SortingOrder = level;
        faceNode.AddComponent<CoinFace>().coinRenderer = sr;
        root.AddComponent<Rigidbody2D>();
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = BoardTuning.CoinDiameters[level - 1] / 2f;
        circle.Friction = BoardTuning.CoinFriction;
        circle.Bounciness = BoardTuning.CoinBounciness;
        circle.Density = BoardTuning.CoinDensity;
        var coin = root.AddComponent<Coin>();
        coin.Level = level;
        coin.dropLineColor = CoinArt.DropLineColor(level, skin);
        coin.picture = CoinSprite(level, skin).Texture;
    }

    /// <summary>A column of coins standing on the floor; the held level-1 coin dropped on it sets off a
    /// chain of merges.</summary>
    private static void BuildGuideBoard(Node root, int skin)
    {
        // The board is placed at the play-area bottom; the floor surface is 0.1 lower.
        var y = -0.1f;
        var index = 0;
        foreach (var level in BoardTuning.GuideColumnLevels)
        {
            var radius = BoardTuning.CoinDiameters[level - 1] / 2f;
            y += radius;
            var coin = Templates.Get(CoinPath(level, skin))!.Instantiate(root, active: true);
            coin.Name = $"GuideCoin{index++}";
            coin.LocalPosition = new Vector2(0f, y);
            y += radius;
        }
    }
}
