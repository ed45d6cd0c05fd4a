/*
 * Keeps named pools of object copies in one manager, and adapts one such pool to a recycling
 * list's cell source. The manager creates its host object on first use, and each Pool puts its
 * root under that host. PoolCellSource registers its pool at its first GetObject, then draws cells
 * by name. A returned cell finds its way back through the poolName on its PoolObject, so the
 * caller need not name the pool.
 */
namespace SG;

/// <summary>The named pools of cell copies, on a host object placed far outside any view.</summary>
public class EasyObjectPoolResourceManager : Behaviour
{
    public const string HostName = "EasyObjectPoolResourceManager";
    public const string EditorWarning = "[EasyObjectPoolResourceManager] You'd better ignore EasyObjectPoolResourceManager in Editor mode";
    public const string NoTemplate = "[EasyObjectPoolResourceManager] Invalide prefab name for pooling :";

    static EasyObjectPoolResourceManager? mInstance;

    internal static void Reset() => mInstance = null;

    readonly Dictionary<string, Pool> poolDict = new(StringComparer.Ordinal);

    public static EasyObjectPoolResourceManager Instance
    {
        get
        {
            // A destroyed host counts as none: the next access builds another, whose poolDict
            // starts empty.
            if (mInstance.IsAlive()) return mInstance!;
            var go = new GameObject(HostName);
            mInstance = go.AddComponent<EasyObjectPoolResourceManager>();
            go.transform.localPosition = new Vector3(9999999, 9999999, 9999999);
            if (Application.isPlaying) DontDestroyOnLoad(go);
            else Debug.LogWarning(EditorWarning);
            return mInstance;
        }
    }

    /// <summary>
    /// The first registration of a name wins; later calls leave its template, size and growth type
    /// unchanged. Pool makes one copy plus at least one more, so size 4 gives 5 copies and size 0
    /// gives 2.
    /// </summary>
    public void InitPool(string poolName, GameObject? cell, int size, PoolInflationType type = PoolInflationType.INCREMENT)
    {
        if (poolDict.ContainsKey(poolName)) return;
        if (!cell.IsAlive())
        {
            Debug.LogError(NoTemplate + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, cell, gameObject, size, type);
    }

    /// <summary>
    /// With autoCreate at 0 an unregistered name gives null; a positive value registers the pool
    /// first, with that size.
    /// </summary>
    public GameObject? GetObjectFromPool(string poolName, GameObject? cell, bool autoActive = true, int autoCreate = 0)
    {
        if (autoCreate > 0 && !poolDict.ContainsKey(poolName)) InitPool(poolName, cell, autoCreate, PoolInflationType.INCREMENT);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    public void ReturnObjectToPool(GameObject? go)
    {
        if (!go.IsAlive()) return;
        var po = go!.GetComponent<PoolObject>();
        // An object without a PoolObject, or whose pool name is not registered here, is left
        // untouched.
        if (!po.IsAlive() || !poolDict.TryGetValue(po!.poolName, out var pool)) return;
        pool.ReturnObjectToPool(po);
    }

    public void ReturnTransformToPool(Transform? t)
    {
        if (!t.IsAlive()) return;
        ReturnObjectToPool(t!.gameObject);
    }

    internal Pool? GetPool(string poolName) => poolDict.GetValueOrDefault(poolName);
}

/// <summary>The cell source of a recycling list: cells of one template from a named pool.</summary>
public class PoolCellSource(GameObject? cellTemplate, string poolName, int poolSize = 1) : Platform.UI.ICellSource
{
    bool _inited;

    public GameObject? GetObject(int index)
    {
        var manager = EasyObjectPoolResourceManager.Instance;
        if (!_inited)
        {
            manager.InitPool(poolName, cellTemplate, poolSize, PoolInflationType.INCREMENT);
            _inited = true;
        }
        return manager.GetObjectFromPool(poolName, cellTemplate, true, 0);
    }

    public void ReturnObject(Transform cell) => EasyObjectPoolResourceManager.Instance.ReturnObjectToPool(cell.gameObject);
}
