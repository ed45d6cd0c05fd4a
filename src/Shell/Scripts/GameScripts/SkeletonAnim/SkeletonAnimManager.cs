using LuaCore;
using Platform.Skeleton;

/// <summary>Lets the game hear when the animation now playing on track 0 of a skeleton widget finishes.</summary>
public class SkeletonAnimManager
{
    static SkeletonAnimManager? instance;

    internal static void Reset() => instance = null;

    public static SkeletonAnimManager Instance => instance ??= new SkeletonAnimManager();

    /// <summary>Adds the handler to the entry current on track 0 at this call (later entries are not touched).</summary>
    public void AddComplete(SkeletonGraphic? widget, Action<TrackEntry>? completeAction)
    {
        var entry = CurrentEntry(widget);
        if (entry is null || completeAction is null)
        {
            LuaEnv.Release(completeAction);
            return;
        }
        entry.Complete += completeAction;
    }

    /// <summary>Removes the last added handler that is the given one, or calls the same Lua function.</summary>
    public void RemoveComplete(SkeletonGraphic? widget, Action<TrackEntry>? completeAction)
    {
        var entry = CurrentEntry(widget);
        if (entry is not null && completeAction is not null)
        {
            var handlers = entry.CompleteHandlers;
            for (int i = handlers.Length - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(handlers[i], completeAction) && !LuaEnv.SameFunction(handlers[i], completeAction)) continue;
                entry.Complete -= (Action<TrackEntry>)handlers[i];
                if (!ReferenceEquals(handlers[i], completeAction)) LuaEnv.Release(handlers[i]);
                break;
            }
        }
        // A Lua function given only to name the handler is not kept.
        if (entry is null || !entry.CompleteHandlers.Contains(completeAction)) LuaEnv.Release(completeAction);
    }

    static TrackEntry? CurrentEntry(SkeletonGraphic? widget) =>
        widget.IsAlive() ? widget!.AnimationState.GetCurrent(0) : null;
}
