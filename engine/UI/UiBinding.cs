using System.Globalization;
using System.Reflection;

namespace Handhold.Engine.UI;

/// <summary>What a binding hands to its operation.</summary>
public enum UiArgument
{
    /// <summary>The control's own value (a slider's number, a toggle's state, a drop-down's index), or nothing for a button.</summary>
    Value,
    None,
    Int,
    Float,
    Bool,
    Text,
}

/// <summary>
/// One operation a control calls, written in content: the object, the component on it (by type name; empty
/// takes the first component that has the operation) and the operation's name, with a fixed argument or the
/// control's value. A binding that names nothing callable logs one error line and does nothing.
/// <code>{ "target": { "ref": "pause" }, "component": "PauseMenu", "method": "SetVolume" }</code>
/// </summary>
public sealed class UiBinding
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public UiArgument argument = UiArgument.Value;
    public int intArgument;
    public float floatArgument;
    public bool boolArgument;
    public string textArgument = "";

    private MethodInfo? resolved;
    private Component? resolvedOn;
    private Type? resolvedFor;
    private bool reported;

    /// <summary>Calls the operation; <paramref name="value"/> is the control's value (null for a button).</summary>
    public void Invoke(object? value)
    {
        if (!target.Alive())
        {
            Report("its object is missing");
            return;
        }
        object? arg = argument switch
        {
            UiArgument.Value => value,
            UiArgument.Int => intArgument,
            UiArgument.Float => floatArgument,
            UiArgument.Bool => boolArgument,
            UiArgument.Text => textArgument,
            _ => null,
        };
        var argType = arg?.GetType();
        if (!Resolve(argType, out var comp, out var m)) return;
        object?[] args = m.GetParameters().Length == 0 ? [] : [Coerce(arg, m.GetParameters()[0].ParameterType)];
        try { m.Invoke(comp, args); }
        catch (TargetInvocationException e) { Log.Error($"{comp}: {method} failed: {e.InnerException ?? e}"); }
    }

    private bool Resolve(Type? argType, out Component comp, out MethodInfo m)
    {
        comp = null!;
        m = null!;
        if (resolved is not null && resolvedOn.Alive() && resolvedFor == argType && resolvedOn.GameObject == target)
        {
            comp = resolvedOn!;
            m = resolved;
            return true;
        }
        foreach (var c in target!.Components)
        {
            if (c.IsDestroyed) continue;
            if (component.Length > 0 && c.GetType().Name != component) continue;
            if (Find(c.GetType(), argType) is not { } found) continue;
            resolved = found;
            resolvedOn = c;
            resolvedFor = argType;
            comp = c;
            m = found;
            return true;
        }
        Report(component.Length > 0 ? $"'{target.Name}' has no {component} with an operation {method}" : $"no component on '{target.Name}' has an operation {method}");
        return false;
    }

    // An operation of the name taking the argument (or one it converts to), else one taking nothing.
    private MethodInfo? Find(Type type, Type? argType)
    {
        MethodInfo? noArgs = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArgs ??= m; continue; }
            if (ps.Length != 1 || argType is null) continue;
            if (ps[0].ParameterType.IsAssignableFrom(argType) || Convertible(argType, ps[0].ParameterType)) return m;
        }
        return noArgs;
    }

    private static bool Convertible(Type from, Type to) =>
        (from == typeof(int) || from == typeof(float) || from == typeof(bool)) && (to == typeof(int) || to == typeof(float) || to == typeof(bool) || to == typeof(string));

    private static object? Coerce(object? arg, Type to)
    {
        if (arg is null || to.IsInstanceOfType(arg)) return arg;
        if (to == typeof(string)) return Convert.ToString(arg, CultureInfo.InvariantCulture);
        if (to == typeof(bool)) return Convert.ToSingle(arg, CultureInfo.InvariantCulture) != 0f;
        if (to == typeof(int)) return arg is float f ? (int)MathF.Round(f) : Convert.ToInt32(arg, CultureInfo.InvariantCulture);
        return Convert.ChangeType(arg, to, CultureInfo.InvariantCulture);
    }

    private void Report(string problem)
    {
        if (reported) return;
        reported = true;
        Log.Error($"Menu binding '{method}': {problem}.");
    }

    /// <summary>Calls every binding of the list.</summary>
    public static void InvokeAll(List<UiBinding>? bindings, object? value)
    {
        if (bindings is null) return;
        for (var i = 0; i < bindings.Count; i++) bindings[i]?.Invoke(value);
    }
}
