using Ironvale.Platform.Physics;

namespace Ironvale.Platform.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame callbacks. The world calls only the
/// callbacks a type overrides (checked once per type), through plain virtual calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    internal bool live;      // OnEnable has run and OnDisable has not: enabled and in an active hierarchy
    internal bool started;
    internal bool queuedForStart;
    internal int executionOrder;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (destroyed || gameObject == null) return;
            gameObject.world.OnBehaviourEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => live;

    internal void ResetForClone()
    {
        live = false;
        started = false;
        queuedForStart = false;
    }

    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Calls the named method on this component after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay) => gameObject.world.Scheduler.Invoke(this, methodName, delay);

    public void CancelInvoke(string methodName) => gameObject.world.Scheduler.CancelInvoke(this, methodName);

    public void CancelInvoke() => gameObject.world.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => gameObject.world.Scheduler.IsInvoking(this, methodName);

    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => gameObject.world.Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine) => gameObject.world.Scheduler.StopCoroutine(routine);

    public void StopAllCoroutines() => gameObject.world.Scheduler.StopAll(this);
}

/// <summary>Orders a behaviour type's Update, FixedUpdate and LateUpdate among others: lower runs first, default 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    public int Order { get; }
}
