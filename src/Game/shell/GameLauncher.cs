using System.Reflection;
using Engine;

namespace GameMain;

/// <summary>
/// The first scene's launcher: one frame after it starts it asks for the game's code module "GameMain",
/// and in the next frame's pass finds that module among the loaded ones and calls the static
/// <c>Main</c> of its type "GameMain.MainClass". Names asked for during a pass wait for the next pass.
/// Its node is kept across scene loads; after its pass it idles.
/// </summary>
public sealed class GameLauncher : Behaviour
{
    public const string TAG = "GameLauncher";
    public const string GameModule = "GameMain";
    public const string EntryTypeSuffix = ".MainClass";
    public const string EntryMethod = "Main";

    private int _importDllCount;
    private bool _importLock;
    private readonly List<string> _dllImportList = new();
    private readonly List<string> _dllImportCacheList = new();
    private readonly Dictionary<string, Assembly> _loadedDlls = new();

    /// <summary>The loaded code modules, searched by name; tests may give their own.</summary>
    internal Func<IEnumerable<Assembly>> LoadedModules = static () => AppDomain.CurrentDomain.GetAssemblies();

    protected override void Awake() => Node.KeepAcrossLoads();

    protected override void Start() => StartRoutine(ImportGameModule());

    private System.Collections.IEnumerator ImportGameModule()
    {
        yield return null;
        try
        {
            ImportDll(GameModule);
        }
        catch (Exception e)
        {
            Log.Debug("import failed: " + e.Message, TAG);
        }
    }

    /// <summary>Queues a code module for the next pass (for the pass after that while one is running).</summary>
    public void ImportDll(string dllName)
    {
        if (_importLock)
        {
            _dllImportCacheList.Add(dllName);
            return;
        }
        _dllImportList.Add(dllName);
        _importDllCount++;
    }

    protected override void Update()
    {
        if (_importDllCount < 1) return;
        try
        {
            _importLock = true;
            foreach (var name in _dllImportList)
            {
                var module = LoadedModules().First(a => a.GetName().Name == name);
                _loadedDlls[name] = module;
                LoadDll(name, module);
            }
            _dllImportList.Clear();
            _importDllCount = _dllImportCacheList.Count;
            _dllImportList.AddRange(_dllImportCacheList);
            _dllImportCacheList.Clear();
            _importLock = false;
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
            _importDllCount = 0;
            _dllImportList.Clear();
            _dllImportCacheList.Clear();
            _importLock = false;
        }
    }

    /// <summary>Calls the public static <c>Main</c> of the module's type <paramref name="dllName"/>".MainClass"; nothing when either is missing.</summary>
    public static void LoadDll(string dllName, Assembly module)
    {
        var type = module.GetType(dllName + EntryTypeSuffix);
        var main = type?.GetMethod(EntryMethod, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (main == null) return;
        try
        {
            main.Invoke(null, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }
}
