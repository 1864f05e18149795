using System.Reflection;
using Pool.Engine;

namespace Pool.Game.Scenes;

/// <summary>
/// Binds a button to an operation by name (<see cref="method"/> of <see cref="target"/>). Unlike a
/// listener added in code, the binding follows a template into its clones: each clone calls its own copy.
/// </summary>
public sealed class ButtonCall : Behaviour
{
    public Button? button;
    public Behaviour? target;
    public string method = "";

    protected override void Start()
    {
        if (button is null || target is null) return;
        var m = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m is null) { Debug.LogWarning($"{target.GetType().Name} has no operation '{method}'"); return; }
        var t = target;
        button.onClick.AddListener(() => m.Invoke(t, null));
    }
}
