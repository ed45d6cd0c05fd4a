/*
 * Calls two sets of listeners in order: the data ones, found by name through reflection, then the
 * delegates added by code. Invoke on either event type hands its argument, if any, to
 * InvokePersistent and then runs each delegate through Guard. Exceptions are caught and logged per
 * listener, so one that throws does not keep the later ones from running. Each set is copied just
 * before its loop, so a listener may change the set being run, and the change counts from the next
 * Invoke.
 */
using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A listener set up in data: a method on a target object, called with no argument, with the event's
/// own argument ("Dynamic"), or with the stored argument of the given mode.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;
    public string methodName = "";
    /// <summary>"Void", "Dynamic", "String", "Int", "Float", "Bool" or "Object".</summary>
    public string mode = "Void";
    public string stringArgument = "";
    public int intArgument;
    public float floatArgument;
    public bool boolArgument;
    public Object? objectArgument;

    /// <summary>
    /// Passes target and objectArgument through remap, so a cloned event refers to whatever objects
    /// remap returns; the other fields are copied as they are.
    /// </summary>
    internal PersistentCall CopyWith(Func<Object?, Object?> remap) => new()
    {
        target = remap(target), methodName = methodName, mode = mode, stringArgument = stringArgument,
        intArgument = intArgument, floatArgument = floatArgument, boolArgument = boolArgument, objectArgument = remap(objectArgument),
    };

    internal void Invoke(object?[] dynamicArgs)
    {
        if (!target.IsAlive() || methodName.Length == 0) return;
        // An unknown mode gives no arguments, the same as "Void".
        object?[] args = mode switch
        {
            "Dynamic" => dynamicArgs,
            "String" => [stringArgument],
            "Int" => [intArgument],
            "Float" => [floatArgument],
            "Bool" => [boolArgument],
            "Object" => [objectArgument],
            _ => [],
        };
        // Takes the first public instance method whose name and parameters fit. Nothing is
        // converted: an "Int" call with 3 finds a method taking int or object, but not one taking
        // float.
        var method = target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && Fits(m.GetParameters(), args));
        if (method is not null)
        {
            method.Invoke(target, args);
            return;
        }
        // With no fitting method, a single argument may go to a writable property of that name:
        // methodName "text" in "String" mode sets text to stringArgument.
        var prop = args.Length == 1 ? target.GetType().GetProperty(methodName, BindingFlags.Instance | BindingFlags.Public) : null;
        if (prop is { CanWrite: true } && (args[0] is null || prop.PropertyType.IsInstanceOfType(args[0])))
        {
            prop.SetValue(target, args[0]);
            return;
        }
        Debug.LogWarning($"Event listener '{target.GetType().Name}.{methodName}' was not found on '{target.name}'.");
    }

    /// <summary>
    /// A null argument fits reference-type parameters only; int? counts as a value type, so it is
    /// refused as well.
    /// </summary>
    static bool Fits(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (args[i] is null) { if (ps[i].ParameterType.IsValueType) return false; }
            else if (!ps[i].ParameterType.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}

/// <summary>
/// Base of UI events: listeners set up in data stay for the component's life; listeners added by code
/// are removed by <c>RemoveListener</c> and <c>RemoveAllListeners</c>, which leave the data ones alone.
/// </summary>
public abstract class UIEventBase : ICloneableState
{
    public List<PersistentCall> m_PersistentCalls = [];

    public int GetPersistentEventCount() => m_PersistentCalls.Count;
    public string GetPersistentMethodName(int index) => m_PersistentCalls[index].methodName;
    public Object? GetPersistentTarget(int index) => m_PersistentCalls[index].target;

    public abstract void RemoveAllListeners();

    protected void InvokePersistent(object?[] args)
    {
        foreach (var call in m_PersistentCalls.ToArray())
        {
            // Reflection wraps what the listener threw in a TargetInvocationException, so the
            // inner exception is logged to show the real cause.
            try { call.Invoke(args); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    protected static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // A delegate made anew for the same method of an equal target (a script function handed over twice)
    // is the same listener.
    protected static void RemoveSame<TDelegate>(List<TDelegate> listeners, TDelegate? call) where TDelegate : Delegate
    {
        if (call is null) return;
        // Removes the first match only, so a listener added twice needs two removals. For static
        // methods both targets are null, so the method alone decides.
        int i = listeners.FindIndex(l => l.Equals(call) || l.Method == call.Method && Equals(l.Target, call.Target));
        if (i >= 0) listeners.RemoveAt(i);
    }

    object ICloneableState.CloneState(Func<Object?, Object?> remap)
    {
        // Creates the runtime type, so a subclass such as ToggleEvent stays one; this needs a
        // public parameterless constructor. Listeners added by code are not carried over to the
        // copy.
        var copy = (UIEventBase)Activator.CreateInstance(GetType())!;
        copy.m_PersistentCalls = m_PersistentCalls.Select(c => c.CopyWith(remap)).ToList();
        return copy;
    }
}

[Serializable]
public class UIEvent : UIEventBase
{
    readonly List<Action> _listeners = [];

    public void AddListener(Action call) { if (call is not null) _listeners.Add(call); }
    public void RemoveListener(Action call) => RemoveSame(_listeners, call);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        InvokePersistent([]);
        foreach (var l in _listeners.ToArray()) Guard(l);
    }
}

[Serializable]
public class UIEvent<T> : UIEventBase
{
    readonly List<Action<T>> _listeners = [];

    public void AddListener(Action<T> call) { if (call is not null) _listeners.Add(call); }
    public void RemoveListener(Action<T> call) => RemoveSame(_listeners, call);
    public override void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;

    public void Invoke(T arg)
    {
        InvokePersistent([arg]);
        foreach (var l in _listeners.ToArray()) Guard(() => l(arg));
    }
}
