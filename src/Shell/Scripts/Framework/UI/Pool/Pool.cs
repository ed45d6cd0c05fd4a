namespace SG;

public enum PoolInflationType
{
    /// <summary>Grow by one copy.</summary>
    INCREMENT = 0,
    /// <summary>Grow by the number of copies in existence.</summary>
    DOUBLE = 1,
}

/// <summary>Placed on every pooled copy: the pool it belongs to and whether it sits in that pool's stack.</summary>
public class PoolObject : Behaviour
{
    public string poolName = "";
    public bool isPooled;
}

/// <summary>
/// A stack of inactive copies of a template under a root named after the pool. New copies are cloned from the top
/// of the stack, so the stack always keeps one to clone from and hands a copy out only while it holds two or more.
/// </summary>
public class Pool
{
    public const string WrongPool = "Trying to add object to incorrect pool {0} {1}";

    readonly Stack<PoolObject> availableObjStack = new();
    readonly GameObject? rootObj;
    readonly PoolInflationType inflationType;
    readonly string poolName;
    int objectsInUse;

    public Pool(string poolName, GameObject? poolObjectPrefab, GameObject? rootPoolObj, int initialCount, PoolInflationType type)
    {
        this.poolName = poolName;
        inflationType = type;
        if (!poolObjectPrefab.IsAlive()) return;
        rootObj = new GameObject(poolName + "Pool");
        if (rootPoolObj.IsAlive()) rootObj.transform.SetParent(rootPoolObj!.transform, false);

        var first = Object.Instantiate(poolObjectPrefab!);
        var po = first.GetComponent<PoolObject>();
        if (!po.IsAlive()) po = first.AddComponent<PoolObject>();
        po!.poolName = poolName;
        AddObjectToPool(po);
        populatePool(Math.Max(1, initialCount));
    }

    internal int availableCount => availableObjStack.Count;
    internal int inUseCount => objectsInUse;
    internal GameObject? root => rootObj;
    internal PoolObject? top => availableObjStack.Count > 0 ? availableObjStack.Peek() : null;

    void AddObjectToPool(PoolObject po)
    {
        po.gameObject.SetActive(false);
        po.gameObject.name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        if (rootObj.IsAlive()) po.transform.SetParent(rootObj!.transform, false);
    }

    void populatePool(int initialCount)
    {
        for (int i = 0; i < initialCount; i++)
        {
            var clone = Object.Instantiate(availableObjStack.Peek().gameObject);
            AddObjectToPool(clone.GetComponent<PoolObject>()!);
        }
    }

    /// <summary>A copy from the stack, growing the pool first when only the last copy is left; none when it cannot grow.</summary>
    public GameObject? NextAvailableObject(bool autoActive)
    {
        PoolObject? po = null;
        if (availableObjStack.Count > 1)
        {
            po = availableObjStack.Pop();
        }
        else if (availableObjStack.Count > 0 && inflationType == PoolInflationType.INCREMENT)
        {
            populatePool(1);
            po = availableObjStack.Pop();
        }
        else if (availableObjStack.Count > 0 && inflationType == PoolInflationType.DOUBLE)
        {
            int n = availableObjStack.Count + Math.Max(objectsInUse, 0);
            if (n >= 1)
            {
                populatePool(n);
                po = availableObjStack.Pop();
            }
        }
        if (!po.IsAlive()) return null;
        objectsInUse++;
        po!.isPooled = false;
        if (autoActive) po.gameObject.SetActive(true);
        return po.gameObject;
    }

    /// <summary>Takes a copy back; a copy of another pool is refused with an error.</summary>
    public void ReturnObjectToPool(PoolObject po)
    {
        if (!string.Equals(poolName, po.poolName, StringComparison.Ordinal))
        {
            Debug.LogError(string.Format(WrongPool, po.poolName, poolName));
            return;
        }
        objectsInUse--;
        if (!po.isPooled) AddObjectToPool(po);
    }
}
