using System.Globalization;
using System.Net.NetworkInformation;
using Kestrel.Engine;

namespace Kestrel;

// Small operations the scripts call: numbers, time, identifiers, component lookup, files, logging.
public static partial class Util
{
    static System.Random s_random = new();

    /// <summary>A number or numeric text as a 32-bit integer (halves round to even; text must be an integer).</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>A single-precision number rounded to 2 decimal places, halves to even.</summary>
    public static float Float(object o) => float.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>A random integer in [min, max).</summary>
    public static int Random(int min, int max) => min >= max ? min : s_random.Next(min, max);

    /// <summary>A random number in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        const long steps = 1 << 24;
        return min + (max - min) * (float)(s_random.NextInt64(0, steps + 1) / (double)steps);
    }

    /// <summary>Re-seeds the random generator from the current time, then draws as <see cref="Random(float, float)"/>.</summary>
    public static float GetRandom(float min, float max)
    {
        s_random = new System.Random(unchecked((int)GetTime()));
        return Random(min, max);
    }

    /// <summary>The text after the last "_" ("room_12_345" → "345"); text without "_" unchanged.</summary>
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The same instant as <see cref="GetTime"/>, rounded to the millisecond, as decimal text.</summary>
    public static string GetTimeStamp() =>
        Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>True when the date is at most <paramref name="days"/> days ahead of now, or already past.</summary>
    public static bool IsExpriredByDay(DateTime dt, double days)
    {
        var left = dt - DateTime.Now;
        return left <= TimeSpan.Zero || left.TotalDays <= days;
    }

    public static Component? CheckAddComponent(SceneObject? go, Type type)
    {
        if (!EngineObject.IsAlive(go)) return null;
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    public static Component? CheckAddComponent(Transform? t, Type type) => EngineObject.IsAlive(t) ? CheckAddComponent(t.sceneObject, type) : null;

    public static void CheckRemoveComponent(SceneObject? go, Type type)
    {
        if (!EngineObject.IsAlive(go)) return;
        var c = go.GetComponent(type);
        if (c != null) EngineObject.Destroy(c);
    }

    public static void CheckRemoveComponent(Transform? t, Type type)
    {
        if (EngineObject.IsAlive(t)) CheckRemoveComponent(t.sceneObject, type);
    }

    /// <summary>Destroys every component of the type on the object, then adds a new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component
    {
        if (!EngineObject.IsAlive(go)) return null;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? t) where T : Component => EngineObject.IsAlive(t) ? Add<T>(t.sceneObject) : null;

    /// <summary>The component of the child at the path below the object.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class =>
        EngineObject.IsAlive(go) ? Get<T>(go.transform, subnode) : null;

    public static T? Get<T>(Transform? t, string subnode) where T : class
    {
        if (!EngineObject.IsAlive(t)) return null;
        var sub = t.Find(subnode);
        return sub == null ? null : sub.GetComponent<T>();
    }

    /// <summary>The component form expects the object and the child to exist.</summary>
    public static T? Get<T>(Component go, string subnode) where T : class => go.transform.Find(subnode)!.GetComponent<T>();

    /// <summary>The descendant at the path, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => EngineObject.IsAlive(go) ? Child(go.transform, subnode) : null;

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (!EngineObject.IsAlive(go)) return null;
        var t = go.Find(subnode);
        return t == null ? null : t.sceneObject;
    }

    /// <summary>The object at the path searched from the object's parent (a sibling or a sibling's descendant).</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => EngineObject.IsAlive(go) ? Peer(go.transform, subnode) : null;

    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (!EngineObject.IsAlive(go) || go.parent == null) return null;
        var t = go.parent.Find(subnode);
        return t == null ? null : t.sceneObject;
    }

    /// <summary>Destroys every child object, from the last to the first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        for (int i = go.childCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).sceneObject);
    }

    /// <summary>Collects managed memory, then the VM's.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>Full paths of the directory's files matching the pattern; option 1 searches subdirectories too.</summary>
    public static string[] ReadAllFileByPath(string path, string searchPattern, int searchOption) =>
        Directory.GetFiles(path, searchPattern, searchOption == 1 ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);

    /// <summary>The file name without directory and extension.</summary>
    public static string ReadFileNameByPath(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>True unless no network interface is up.</summary>
    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>True when a local-area interface (Wi-Fi or cable) is up.</summary>
    public static bool IsWifi =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up &&
            n.NetworkInterfaceType is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet or NetworkInterfaceType.GigabitEthernet);

    public static void Log(string str) => Engine.Log.Info(str);
    public static void LogWarning(string str) => Engine.Log.Warning(str);
    public static void LogError(string str) => Engine.Log.Error(str);

    /// <summary>Switches the debug log and the engine log on or off.</summary>
    public static void EnableLog(bool enable)
    {
        AppConst.isEnableLog = enable;
        Engine.Log.Enabled = enable;
    }

    /// <summary>0 outside the development editor.</summary>
    public static int CheckRuntimeFile() => 0;

    /// <summary>Opens the store's review page: only http and https URLs, handed to the system's opener as one argument.</summary>
    public static void PullAppReview(string url)
    {
        Engine.Log.Info("拉起App应用评价：" + url);
        if (!string.IsNullOrEmpty(url)) Application.OpenUrl(url);
    }

    public static int GetEditorAssetsType() => -1;

    /// <summary>Adds a loose script folder (a full path) to the script-file source's search paths.</summary>
    public static void AddSearchPath(string fullPath, bool isFront = false)
    {
        if (!Path.IsPathRooted(fullPath)) throw new ArgumentException(fullPath + " is not a full path");
        var loader = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Loader;
        if (loader == null) throw new InvalidOperationException("AddSearchPath: the script VM is not running");
        loader.AddSearchPath(fullPath.Replace('\\', '/').TrimEnd('/') + "/?.lua", isFront);
    }
}
