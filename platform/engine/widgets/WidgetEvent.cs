using System.Reflection;

namespace Stuntway.Platform.Engine;

/// <summary>
/// A list of calls run when a widget fires (a button's click). Calls are added as delegates or bound by a target
/// object and a method name; the method is looked up once, when bound, and a missing one fails at once.
/// A call that throws is logged and the others still run.
/// </summary>
public sealed class WidgetEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();

    public int listenerCount => listeners.Count;

    // The calls as run are copied when the list changes (as the scene is built), not at the first click, which is
    // in play; a call that adds or removes one while they run changes the next run, not this one.
    public void AddListener(Action call) { listeners.Add(call ?? throw new ArgumentNullException(nameof(call))); snapshot = listeners.ToArray(); }
    public void RemoveListener(Action call) { if (listeners.Remove(call)) snapshot = listeners.ToArray(); }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = listeners.ToArray(); }

    /// <summary>Binds the target's method without arguments, e.g. <c>AddListener(menu, "playButton")</c>.</summary>
    public void AddListener(object target, string methodName) => AddListener(Binding.NoArgs(target, methodName));

    /// <summary>Binds the target's method with one constant argument, e.g. <c>AddListener(menu, "settingsDialoug", true)</c>.</summary>
    public void AddListener<TArg>(object target, string methodName, TArg argument)
    {
        var call = Binding.OneArg<TArg>(target, methodName);
        AddListener(() => call(argument));
    }

    public void Invoke()
    {
        foreach (var call in snapshot)
        {
            try { call(); }
            catch (Exception ex) { Log.Exception(ex, $"widget call {call.Method.DeclaringType?.Name}.{call.Method.Name}"); }
        }
    }
}

/// <summary>A list of calls given a value (a slider's new value). Bound methods take the value or nothing.</summary>
public sealed class WidgetEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();

    public int listenerCount => listeners.Count;

    // The calls as run are copied when the list changes (as the scene is built), not at the first click, which is
    // in play; a call that adds or removes one while they run changes the next run, not this one.
    public void AddListener(Action<T> call) { listeners.Add(call ?? throw new ArgumentNullException(nameof(call))); snapshot = listeners.ToArray(); }
    public void RemoveListener(Action<T> call) { if (listeners.Remove(call)) snapshot = listeners.ToArray(); }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = listeners.ToArray(); }

    /// <summary>Binds the target's method taking a <typeparamref name="T"/> (given the value) or no argument.</summary>
    public void AddListener(object target, string methodName)
    {
        var withValue = Binding.TryFind(target, methodName, typeof(T));
        if (withValue != null) { AddListener(withValue.CreateDelegate<Action<T>>(target)); return; }
        var plain = Binding.NoArgs(target, methodName);
        AddListener(_ => plain());
    }

    public void Invoke(T value)
    {
        foreach (var call in snapshot)
        {
            try { call(value); }
            catch (Exception ex) { Log.Exception(ex, $"widget call {call.Method.DeclaringType?.Name}.{call.Method.Name}"); }
        }
    }
}

static class Binding
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static MethodInfo? TryFind(object target, string methodName, Type? argType)
    {
        ArgumentNullException.ThrowIfNull(target);
        var types = argType == null ? Type.EmptyTypes : new[] { argType };
        var m = target.GetType().GetMethod(methodName, Flags, null, types, null);
        return m != null && m.ReturnType == typeof(void) ? m : null;
    }

    internal static Action NoArgs(object target, string methodName)
        => (TryFind(target, methodName, null) ?? throw Missing(target, methodName, "")).CreateDelegate<Action>(target);

    internal static Action<TArg> OneArg<TArg>(object target, string methodName)
        => (TryFind(target, methodName, typeof(TArg)) ?? throw Missing(target, methodName, typeof(TArg).Name)).CreateDelegate<Action<TArg>>(target);

    static MissingMethodException Missing(object target, string methodName, string args)
        => new($"{target.GetType().Name} has no method void {methodName}({args}) to bind to a widget");
}
