using System.Collections;
using Pool.Engine;

namespace Pool.Tests.Core;

/// <summary>A behaviour that writes every lifecycle call into a shared journal.</summary>
public sealed class Probe : Behaviour
{
    public List<string> journal = new();
    public string label = "p";
    public GameObject? target;
    public event Action? Poked;
    /// <summary>Run in this probe's Update, after it notes the call.</summary>
    public Action? onUpdate;
    public bool HasHandlers => Poked is not null;

    void Note(string what) => journal.Add($"{label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        Note("Update");
        onUpdate?.Invoke();
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public void Ping() => Note("Ping@" + Time.frameCount);

    public IEnumerator WaitThenNote(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Note("Waited@" + Time.frameCount);
    }

    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Note("Routine");
            yield return null;
        }
    }

    public IEnumerator EndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Note("EndOfFrame");
    }
}
