using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Velna.Platform.UI;

/// <summary>
/// Makes the links of the <see cref="Text"/> on its object tappable: a press and release on the same
/// link calls <see cref="method"/> of a component of <see cref="target"/> with the link's id (one
/// text parameter). The text needs <see cref="Text.links"/> set.
/// </summary>
public sealed class LinkText : Component, ISceneDataCheck
{
    /// <summary>The object whose component is called.</summary>
    public SceneObject? target;

    /// <summary>Type name of the component on <see cref="target"/>; may be left out when the method name is unique there.</summary>
    public string? component;

    /// <summary>Name of the public method taking one text, called with the tapped link's id.</summary>
    public string method = "";

    private Component? _bound;
    private MethodInfo? _method;

    /// <summary>Raised with the id of every tapped link (for links wired up in code).</summary>
    public event Action<string>? Clicked;

    /// <summary>The id of the link under <paramref name="screen"/> (window pixels) after the last layout, or null.</summary>
    public string? LinkAt(System.Numerics.Vector2 screen)
    {
        var text = GetComponent<Text>();
        if (text == null || !text.Enabled || !text.links) return null;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return null;
        var index = text.Layout.CharacterAt(screen, rt.ScreenRect, text.alignment);
        return index < 0 ? null : text.Layout.LinkAt(index);
    }

    /// <summary>Reports a tapped link: calls the bound method with <paramref name="id"/>, then <see cref="Clicked"/>.</summary>
    public void Press(string id)
    {
        if (!IsActiveAndEnabled) return;
        if (!string.IsNullOrEmpty(method))
        {
            if (!Bind(out var problem))
            {
                Engine.Log.Error($"Link text '{Transform.Path}' cannot call its method: {problem}");
                return;
            }
            if (_bound!.IsDestroyed) return;
            Engine.Guard(this, $"link ({_bound.GetType().Name}.{method})", static (c, link) => ((LinkText)c).Invoke(link), id);
        }
        if (Clicked != null) Engine.Guard(this, "link", static (c, link) => ((LinkText)c).Clicked?.Invoke(link), id);
    }

    private void Invoke(string id)
    {
        try
        {
            _method!.Invoke(_bound, [id]);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    void ISceneDataCheck.CheckSceneData(List<(string Field, string Problem)> problems)
    {
        if (string.IsNullOrEmpty(method) && target == null) return;
        if (!Bind(out var problem)) problems.Add((nameof(method), problem!));
    }

    private bool Bind(out string? problem)
    {
        problem = null;
        if (_bound != null && _method != null && !_bound.IsDestroyed && _bound.SceneObject == target && _method.Name == method) return true;
        if (target == null)
        {
            problem = $"no target object for method '{method}'";
            return false;
        }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed || (!string.IsNullOrEmpty(component) && c.GetType().Name != component)) continue;
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (m == null) continue;
            (_bound, _method) = (c, m);
            return true;
        }
        problem = $"no component{(string.IsNullOrEmpty(component) ? "" : " " + component)} on '{target.Transform.Path}' has a public method '{method}' taking one text";
        return false;
    }
}
