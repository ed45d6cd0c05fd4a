/// <summary>One track binding of a panel animation: the track it is keyed by and the path of the bound child, "-" for none.</summary>
[Serializable]
public class Refs
{
    public Object? Key;
    public string NodePath = "-";
}

/// <summary>A named value of a panel animation, kept with the asset and not read at run time.</summary>
[Serializable]
public class ExposedRef
{
    public string Name = "";
    public string NodePath = "";
}

/// <summary>A panel animation: the timeline to play, its wrap mode and the children of the panel its tracks drive.</summary>
public class TimelineScriptObject : Object
{
    public const string NoNode = "-";

    public Refs[] m_ObjLst = [];
    public ExposedRef[] m_ExpLst = [];
    public TimelineAsset? m_Timeline;
    public DirectorWrapMode m_WrapMode = DirectorWrapMode.Hold;

    public TimelineAsset? timelineAsset => m_Timeline;

    /// <summary>Binds this animation onto the timeline player of <paramref name="obj"/>; a path not found keeps that key's old binding.</summary>
    public void Restore(GameObject? obj)
    {
        if (!obj.IsAlive()) return;
        var director = obj!.GetComponent<PlayableDirector>();
        if (!director.IsAlive()) return;
        director!.playableAsset = m_Timeline;
        director.extrapolationMode = m_WrapMode;
        director.ClearGenericBinding(obj);
        foreach (var r in m_ObjLst)
        {
            if (r is null || r.NodePath == NoNode) continue;
            var child = obj.transform.Find(r.NodePath);
            if (!child.IsAlive()) continue;
            if (child!.GetComponent<Engine.UI.Animator>() is null) child.gameObject.AddComponent<Engine.UI.Animator>();
            if (r.Key.IsAlive()) director.SetGenericBinding(r.Key!, child.gameObject);
        }
    }
}
