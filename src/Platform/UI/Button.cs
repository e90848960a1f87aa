using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velna.Platform.UI;

/// <summary>
/// A button: a press and release on its element calls a public method of a component, named in
/// the scene data (<see cref="target"/> object, optional <see cref="component"/> type,
/// <see cref="method"/>, optional <see cref="argument"/>). A locked button
/// (<see cref="interactable"/> false) takes the press and does nothing.
/// </summary>
/// <remarks>
/// The method is found when the scene loads: an unknown object, component, method or an argument
/// that does not fit is reported then with the object and field. The method takes no parameter,
/// or one (text, whole number, number, true/false or an enumeration name) given by
/// <see cref="argument"/>. Without <see cref="component"/> the method is looked for on every
/// component of the target object and must be found on exactly one.
/// </remarks>
public sealed class Button : Component, ISceneDataCheck
{
    /// <summary>The object whose component is called.</summary>
    public SceneObject? target;

    /// <summary>Type name of the component on <see cref="target"/>; may be left out when the method name is unique there.</summary>
    public string? component;

    /// <summary>Name of the public method to call; empty for a button handled only in code (<see cref="Clicked"/>).</summary>
    public string? method;

    /// <summary>The one argument passed to a method that takes one parameter, as text.</summary>
    public string? argument;

    /// <summary>False locks the button: presses are taken but ignored.</summary>
    public bool interactable = true;

    /// <summary>Multiplies the colour of the image on this object while the pointer holds the button down.</summary>
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>Multiplies the colour of the image on this object while the button is locked.</summary>
    public Color lockedTint = new(0.7f, 0.7f, 0.7f, 0.6f);

    private (SceneObject? Target, string? Component, string? Method, string? Argument) _boundFor;
    private Component? _boundComponent;
    private MethodInfo? _boundMethod;
    private object?[]? _boundArgs;
    private bool _bound;

    /// <summary>Raised after the bound method on every accepted click (for buttons wired up in code).</summary>
    public event Action<Button>? Clicked;

    /// <summary>True while the pointer that went down on this button is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>
    /// What a click does: nothing when locked, otherwise the bound method, then <see cref="Clicked"/>.
    /// Returns true when the click was accepted. An exception of the method is the engine's to
    /// report (logged with the object, or rethrown in tests).
    /// </summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        if (!string.IsNullOrEmpty(method))
        {
            if (!Bind(out var field, out var problem))
            {
                Engine.Log.Error($"Button '{Transform.Path}' cannot call its method: {field}: {problem}");
                return true;
            }
            if (_boundComponent!.IsDestroyed)
            {
                Engine.Log.Warning($"Button '{Transform.Path}': the target of '{method}' has been destroyed; the click does nothing.");
                return true;
            }
            Engine.Guard(this, $"click ({_boundComponent.GetType().Name}.{method})", static c => ((Button)c).Invoke());
        }
        if (Clicked != null) Engine.Guard(this, "click", static c => ((Button)c).Clicked?.Invoke((Button)c));
        return true;
    }

    private void Invoke()
    {
        try
        {
            _boundMethod!.Invoke(_boundComponent, _boundArgs);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (string.IsNullOrEmpty(method) && target == null) return;
        if (!Bind(out var field, out var problem)) problems.Add((field, problem!));
    }

    /// <summary>Finds (once per set of scene values) the component and method a click calls.</summary>
    private bool Bind(out string field, out string? problem)
    {
        field = "";
        problem = null;
        var key = (target, component, method, argument);
        if (_bound && _boundFor == key) return true;
        _bound = false;
        if (string.IsNullOrEmpty(method))
        {
            (field, problem) = (nameof(method), "a target is set but no method to call");
            return false;
        }
        if (target == null)
        {
            (field, problem) = (nameof(target), $"no target object for method '{method}'");
            return false;
        }
        Component? found = null;
        MethodInfo? mi = null;
        if (!string.IsNullOrEmpty(component))
        {
            var type = ComponentTypes.Find(component, out var why);
            found = type == null ? null : target.GetComponent(type);
            if (found == null)
            {
                (field, problem) = (nameof(component), why ?? $"object '{target.Transform.Path}' has no {component}");
                return false;
            }
            mi = FindMethod(found.GetType(), method, argument != null, out problem);
            if (mi == null)
            {
                field = nameof(method);
                return false;
            }
        }
        else
        {
            string? lastProblem = null;
            foreach (var c in target.Components)
            {
                if (c.IsDestroyed) continue;
                var m = FindMethod(c.GetType(), method, argument != null, out var p);
                if (m == null)
                {
                    if (p != null && !p.StartsWith("no public method", StringComparison.Ordinal)) lastProblem = p;
                    continue;
                }
                if (found != null)
                {
                    (field, problem) = (nameof(component), $"both {found.GetType().Name} and {c.GetType().Name} on '{target.Transform.Path}' have '{method}'; name the component");
                    return false;
                }
                (found, mi) = (c, m);
            }
            if (found == null)
            {
                (field, problem) = (nameof(method), lastProblem ?? $"no component on '{target.Transform.Path}' has a public method '{method}'");
                return false;
            }
        }
        object?[]? args = null;
        var ps = mi!.GetParameters();
        if (ps.Length == 1)
        {
            if (!TryConvert(argument!, ps[0].ParameterType, out var value))
            {
                (field, problem) = (nameof(argument), $"'{argument}' does not fit parameter '{ps[0].Name}' ({ps[0].ParameterType.Name}) of {method}");
                return false;
            }
            args = [value];
        }
        (_boundComponent, _boundMethod, _boundArgs, _boundFor, _bound) = (found, mi, args, key, true);
        return true;
    }

    private static MethodInfo? FindMethod(Type type, string name, bool withArgument, out string? problem)
    {
        problem = null;
        MethodInfo? best = null;
        var any = false;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            any = true;
            var n = m.GetParameters().Length;
            if (n == (withArgument ? 1 : 0) && (n == 0 || IsSupported(m.GetParameters()[0].ParameterType))) best ??= m;
        }
        if (best != null) return best;
        problem = !any
            ? $"no public method '{name}' on {type.Name}"
            : withArgument
                ? $"{type.Name}.{name} takes no argument of a supported kind, but \"argument\" is given"
                : $"{type.Name}.{name} needs an argument: give \"argument\"";
        return null;
    }

    private static bool IsSupported(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t.IsEnum;

    private static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) value = text;
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) value = f;
        else if (t == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (t.IsEnum && Enum.TryParse(t, text, ignoreCase: false, out var e) && Enum.IsDefined(t, e!)) value = e;
        return value != null;
    }
}

/// <summary>
/// An on-screen control held by the player: while the pointer that went down on it is held it
/// sets <see cref="axis"/> of the input to <see cref="value"/>, and back to 0 at release (or when the
/// control is switched off).
/// </summary>
public sealed class HoldButton : Component
{
    /// <summary>The input axis fed ("Horizontal" or "Vertical").</summary>
    public string axis = Input.InputState.Horizontal;

    /// <summary>The axis value while held, −1..1.</summary>
    public float value = 1;

    /// <summary>False locks the control: presses are taken but ignored.</summary>
    public bool interactable = true;

    /// <summary>Multiplies the colour of the image on this object while held.</summary>
    public Color pressedTint = new(0.8f, 0.8f, 0.8f);

    /// <summary>True while held.</summary>
    public bool IsHeld { get; private set; }

    internal void Hold()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        IsHeld = true;
        Engine.Input.SetVirtualAxis(axis, Math.Clamp(value, -1f, 1f));
    }

    internal void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Engine.Input.SetVirtualAxis(axis, 0);
    }

    /// <summary>Lets go of a hold that was on.</summary>
    protected internal override void OnDisabled()
    {
        Release();
        Engine.GetSystem<UiSystem>()?.Forget(this);
    }
}
