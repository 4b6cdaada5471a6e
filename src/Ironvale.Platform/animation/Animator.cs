using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Platform.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: keeps the parameter values, advances each
/// layer's current state every frame, fires the events whose time passed (in time order, several in one
/// frame if need be, on every loop of a looping state), takes transitions and consumes their triggers,
/// then gives the object's behaviours their OnAnimatorIK calls, whose look-at settings the renderer reads.
/// <para>Transitions are instant: a state is left the moment its transition is taken.</para>
/// </summary>
public sealed partial class Animator : Behaviour, IAnimatorParameters
{
    // A frame never runs more than this many loops of one state; the rest of the time is skipped.
    private const int MaxLoopsPerFrame = 1000;
    private const int MaxTransitionsPerFrame = 16;

    private struct LayerState
    {
        public AnimatorState? State;
        public float Time;
        public float LastExitCheck;
        public bool EntryPending;
        public int Generation;
    }

    private AnimatorController? controller;
    private int builtVersion = -1;
    private float[] floats = Array.Empty<float>();
    private int[] ints = Array.Empty<int>();
    private bool[] bools = Array.Empty<bool>();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private LayerState[] layers = Array.Empty<LayerState>();
    private HashSet<string>? warned;

    /// <summary>Overall playback rate of every layer.</summary>
    public float speed = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            builtVersion = -1;
            syncedParameters = null;
            Rebuild();
        }
    }

    // ---- states ----

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        Sync();
        if (layerIndex < 0 || layerIndex >= layers.Length) return default;
        ref var l = ref layers[layerIndex];
        if (l.State == null) EnterDefault(layerIndex);
        return new AnimatorStateInfo(l.State, l.Time);
    }

    /// <summary>Same as <see cref="GetCurrentAnimatorStateInfo"/>.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex) => GetCurrentAnimatorStateInfo(layerIndex);

    /// <summary>Jumps to a state now; its events at that moment fire at the next evaluation.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        Sync();
        if (layer < 0 || layer >= layers.Length) return;
        var s = controller!.layers[layer].FindState(stateName);
        if (s == null)
        {
            Warn(stateName, "is not a state of layer " + layer);
            return;
        }
        Enter(ref layers[layer], s, (float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f) * s.length);
    }

    // ---- look-at ----

    public float lookAtWeight { get; private set; }

    public float lookAtBodyWeight { get; private set; }

    public float lookAtHeadWeight { get; private set; }

    public float lookAtEyesWeight { get; private set; }

    public float lookAtClampWeight { get; private set; }

    public Vector3 lookAtPosition { get; private set; }

    /// <summary>How strongly the body turns towards the look-at position; set anew in every OnAnimatorIK.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        lookAtWeight = Mathf.Clamp01(weight);
        lookAtBodyWeight = Mathf.Clamp01(bodyWeight);
        lookAtHeadWeight = Mathf.Clamp01(headWeight);
        lookAtEyesWeight = Mathf.Clamp01(eyesWeight);
        lookAtClampWeight = Mathf.Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (float.IsFinite(position.X + position.Y + position.Z)) lookAtPosition = position;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => gameObject.world.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => gameObject.world.FindSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnDestroy() => gameObject.world.FindSystem<AnimationSystem>()?.Remove(this);

    private void Sync()
    {
        if (controller != null && builtVersion != controller.version) Rebuild();
    }

    /// <summary>Takes the controller's parameters and layers; values of parameters that stay are kept.</summary>
    private void Rebuild()
    {
        var old = (floats, ints, bools, names: index.ToDictionary(p => p.Key, p => p.Value));
        var oldLayers = layers;
        index.Clear();
        if (controller == null)
        {
            floats = Array.Empty<float>();
            ints = Array.Empty<int>();
            bools = Array.Empty<bool>();
            layers = Array.Empty<LayerState>();
            builtVersion = -1;
            return;
        }
        var ps = controller.parameters;
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        bools = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            index[p.name] = i;
            if (builtVersion >= 0 && old.names.TryGetValue(p.name, out int j))
            {
                floats[i] = old.floats[j];
                ints[i] = old.ints[j];
                bools[i] = old.bools[j];
            }
            else
            {
                floats[i] = p.defaultFloat;
                ints[i] = p.defaultInt;
                bools[i] = p.defaultBool;
            }
        }
        layers = new LayerState[controller.layers.Count];
        if (builtVersion >= 0)
            for (int i = 0; i < layers.Length && i < oldLayers.Length; i++) layers[i] = oldLayers[i];
        builtVersion = controller.version;
    }

    private void EnterDefault(int layer)
    {
        var s = controller!.layers[layer].defaultState;
        if (s != null) Enter(ref layers[layer], s, 0f);
    }

    private static void Enter(ref LayerState l, AnimatorState state, float time)
    {
        l.State = state;
        l.Time = time;
        l.LastExitCheck = float.NegativeInfinity;
        l.EntryPending = true;
        l.Generation++;
    }

    // ---- evaluation ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and runs the look-at pass.</summary>
    public void Evaluate(float deltaTime)
    {
        Sync();
        if (controller == null || destroyed) return;
        float dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) : 0f;
        float rate = float.IsFinite(speed) ? MathF.Max(0f, speed) : 0f;
        for (int i = 0; i < layers.Length; i++)
        {
            EvaluateLayer(i, dt * rate);
            if (!Alive()) return;
            Sync();
        }
        RunLookAt();
    }

    private bool Alive() => !destroyed && controller != null && gameObject.activeInHierarchyFlag;

    private void EvaluateLayer(int li, float dt)
    {
        if (li >= layers.Length) return;
        var def = controller!.layers[li];
        if (layers[li].State == null) EnterDefault(li);
        if (layers[li].State == null) return;
        int taken = 0;
        TryConditionTransitions(li, def, ref taken);
        float remaining = dt; // layer seconds, before the state's own speed
        int guard = 0;
        while (guard++ < 4 * MaxTransitionsPerFrame)
        {
            ref var l = ref layers[li];
            var st = l.State!;
            int generation = l.Generation;
            if (l.EntryPending)
            {
                l.EntryPending = false;
                if (!FireAt(li, st, l.Time, generation)) return;
                if (layers[li].Generation != generation) continue;
                l = ref layers[li];
            }
            if (remaining <= 0f || st.speed <= 0f) return;
            float from = l.Time;
            float to = from + remaining * st.speed;
            var exit = NextExit(li, st, from, to, out float at);
            if (exit == null)
            {
                FireBetween(li, st, from, to, generation);
                if (Alive() && layers[li].Generation == generation) layers[li].Time = to;
                return;
            }
            if (!FireBetween(li, st, from, at, generation)) return;
            if (layers[li].Generation != generation) return; // an event jumped to another state
            l = ref layers[li];
            remaining -= (at - from) / st.speed;
            l.Time = at;
            l.LastExitCheck = at;
            if (!Holds(exit)) continue;
            Take(li, exit);
            if (++taken >= MaxTransitionsPerFrame) return;
            TryConditionTransitions(li, def, ref taken);
        }
    }

    /// <summary>The earliest exit-time transition due between from and to, whose conditions hold now.</summary>
    private AnimatorStateTransition? NextExit(int li, AnimatorState st, float from, float to, out float at)
    {
        at = float.PositiveInfinity;
        AnimatorStateTransition? best = null;
        float last = layers[li].LastExitCheck;
        float len = st.length;
        foreach (var t in st.transitions)
        {
            if (!t.hasExitTime) continue;
            float c0 = t.exitTime * len;
            float c;
            if (st.loop && len > 0f)
            {
                // Due at the exit time and then on every later loop, at the same point of the loop.
                float lower = MathF.Max(from, last);
                float k = MathF.Ceiling((lower - c0) / len);
                if (k < 0) k = 0;
                c = c0 + k * len;
                if (c <= last) c += len;
            }
            else
            {
                // Once; a state that has passed its exit time leaves whenever the conditions come to hold.
                c = MathF.Max(c0, from);
                if (c <= last) continue;
            }
            if (c > to || c >= at || !Holds(t)) continue;
            at = c;
            best = t;
        }
        return best;
    }

    private void TryConditionTransitions(int li, AnimatorControllerLayer def, ref int taken)
    {
        var current = layers[li].State;
        foreach (var t in def.anyStateTransitions)
        {
            if (t.destinationState == current && !t.canTransitionToSelf) continue;
            if (t.hasExitTime || t.conditions.Count == 0 || !Holds(t)) continue;
            Take(li, t);
            taken++;
            return;
        }
        if (current == null) return;
        foreach (var t in current.transitions)
        {
            if (t.hasExitTime || !Holds(t)) continue;
            Take(li, t);
            taken++;
            return;
        }
    }

    private bool Holds(AnimatorStateTransition t)
    {
        foreach (var c in t.conditions)
        {
            if (!index.TryGetValue(c.parameter, out int i)) return false;
            var type = parameters[i].type;
            float v = type switch
            {
                AnimatorControllerParameterType.Float => floats[i],
                AnimatorControllerParameterType.Int => ints[i],
                _ => bools[i] ? 1f : 0f,
            };
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(int li, AnimatorStateTransition t)
    {
        // The triggers that let the transition through are used up by it.
        foreach (var c in t.conditions)
            if (index.TryGetValue(c.parameter, out int i) && parameters[i].type == AnimatorControllerParameterType.Trigger)
                bools[i] = false;
        Enter(ref layers[li], t.destinationState, 0f);
    }

    /// <summary>Fires the events at exactly <paramref name="time"/>: those at the moment a state is entered.</summary>
    private bool FireAt(int li, AnimatorState st, float time, int generation)
    {
        foreach (var e in st.events)
            if (e.time == time && !Fire(li, e, generation)) return false;
        return true;
    }

    /// <summary>Fires the events in (from, to], in time order, across loops. False when evaluation must stop.</summary>
    private bool FireBetween(int li, AnimatorState st, float from, float to, int generation)
    {
        var events = st.events;
        if (events.Count == 0 || to <= from) return true;
        float len = st.length;
        if (!st.loop || len <= 0f)
        {
            foreach (var e in events)
                if (e.time > from && e.time <= to && !Fire(li, e, generation)) return false;
            return true;
        }
        float k0 = MathF.Floor(from / len), k1 = MathF.Floor(to / len);
        if (k1 - k0 > MaxLoopsPerFrame) k0 = k1 - MaxLoopsPerFrame;
        for (float k = k0; k <= k1; k++)
        {
            foreach (var e in events)
            {
                float t = e.time + k * len;
                if (t > from && t <= to && !Fire(li, e, generation)) return false;
            }
        }
        return true;
    }

    private bool Fire(int li, AnimationEvent e, int generation)
    {
        MessageDispatch.Send(gameObject, e.functionName, e.parameter, e.parameter != null);
        if (!Alive()) return false;
        Sync();
        return li < layers.Length && layers[li].Generation == generation;
    }

    private void RunLookAt()
    {
        // Look-at settings last one evaluation: whoever wants them sets them in OnAnimatorIK.
        lookAtWeight = 0f;
        var layerDefs = controller!.layers;
        for (int i = 0; i < layerDefs.Count; i++)
        {
            if (!layerDefs[i].ikPass) continue;
            var components = gameObject.components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour b || !b.live || !WantsIK(b.GetType())) continue;
                try { b.OnAnimatorIK(i); }
                catch (Exception e) { gameObject.world.Report(b, "OnAnimatorIK", e); }
                if (!Alive()) return;
            }
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> ikTypes = new();

    // Most behaviours do not take part in the look-at pass; find out once per type.
    private static bool WantsIK(Type t) => ikTypes.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(OnAnimatorIK), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { typeof(int) });
        return m != null && m.DeclaringType != typeof(Behaviour);
    });
}
