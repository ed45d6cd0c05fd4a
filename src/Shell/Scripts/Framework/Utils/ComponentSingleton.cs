/// <summary>A scene-level single component: adopted from the scene, else created on its own kept object.</summary>
public class ComponentSingleton<T> : Behaviour where T : Behaviour
{
    static T? s_Instance;
    static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            if (s_Instance.IsAlive()) return s_Instance;
            s_Instance = Object.FindObjectOfType<T>();
            if (!s_Instance.IsAlive())
            {
                var go = new GameObject();
                s_Instance = go.AddComponent<T>();
                go.name = typeof(T).Name;
                Object.DontDestroyOnLoad(go);
            }
            return s_Instance;
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;

    internal static void ResetForTests()
    {
        s_Instance = null;
        applicationIsQuitting = false;
    }
}
