using System.Numerics;
using System.Text;

namespace Tarvex.Engine.Animation;

/// <summary>
/// An animation controller of procedural clips. Boolean parameters, found by identifier
/// (<see cref="StringToHash"/> of the name), blend each clip in or out; the clips move child
/// transforms relative to the pose they had when the animator bound them (its first use, a
/// replaced <see cref="clips"/> or <see cref="parameters"/> array, or <see cref="Rebind"/>). Advances once per frame in the animate phase while enabled;
/// disabled, it leaves the transforms where they are (so a ragdoll can take over). The parameters
/// are those declared in <see cref="parameters"/> and those named by clips. Main thread only.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorBoolParameter[] parameters = [];

    public ProceduralClip[] clips = [];

    /// <summary>Multiplies the time of every clip.</summary>
    public float speed = 1f;

    private readonly Dictionary<int, int> _parameterIndex = [];
    private readonly List<string> _parameterNames = [];
    private readonly List<bool> _values = [];
    private HashSet<int>? _warned;
    private ClipState[] _clipStates = [];
    private Binding[] _bindings = [];
    private bool _bound;
    private ProceduralClip[]? _boundClips;
    private AnimatorBoolParameter[]? _boundParameters;

    /// <summary>The stable identifier of a parameter name: FNV-1a over its UTF-8 bytes.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        Span<byte> buffer = stackalloc byte[256];
        int count = Encoding.UTF8.GetByteCount(name);
        var bytes = count <= buffer.Length ? buffer[..count] : new byte[count];
        Encoding.UTF8.GetBytes(name, bytes);
        foreach (byte b in bytes)
        {
            h = (h ^ b) * 16777619;
        }

        return unchecked((int)h);
    }

    public int ParameterCount
    {
        get
        {
            EnsureBound();
            return _values.Count;
        }
    }

    /// <summary>The name of the parameter at <paramref name="index"/> (declared ones first, then those of clips).</summary>
    public string GetParameterName(int index)
    {
        EnsureBound();
        return _parameterNames[index];
    }

    public bool HasParameter(int id)
    {
        EnsureBound();
        return _parameterIndex.ContainsKey(id);
    }

    /// <summary>Sets a boolean parameter; an unknown identifier is ignored with one warning.</summary>
    public void SetBool(int id, bool value)
    {
        EnsureBound();
        if (_parameterIndex.TryGetValue(id, out int i))
        {
            _values[i] = value;
        }
        else
        {
            WarnUnknown(id, null);
        }
    }

    public void SetBool(string name, bool value)
    {
        EnsureBound();
        int id = StringToHash(name);
        if (_parameterIndex.TryGetValue(id, out int i))
        {
            _values[i] = value;
        }
        else
        {
            WarnUnknown(id, name);
        }
    }

    /// <summary>The parameter's value; false (with one warning) for an unknown identifier.</summary>
    public bool GetBool(int id)
    {
        EnsureBound();
        if (_parameterIndex.TryGetValue(id, out int i))
        {
            return _values[i];
        }

        WarnUnknown(id, null);
        return false;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>The current blend weight (0 to 1) of the clip with this name; -1 when there is none.</summary>
    public float GetClipWeight(string clipName)
    {
        EnsureBound();
        for (int i = 0; i < _clipStates.Length; i++)
        {
            if (_clipStates[i].Clip.name == clipName)
            {
                return _clipStates[i].Weight;
            }
        }

        return -1f;
    }

    /// <summary>
    /// Reads the clips and parameters again and takes the present pose of the moved transforms as their
    /// rest pose. Parameter values set so far are kept. Replacing the arrays rebinds by itself; call
    /// this after changing the contents of a clip in place.
    /// </summary>
    public void Rebind()
    {
        if (_bound)
        {
            RestorePose();
        }

        _bound = false;
        EnsureBound();
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.GetSystem<AnimatorSystem>().Remove(this);

    internal void Advance(float deltaTime)
    {
        EnsureBound();
        float dt = deltaTime * speed;
        for (int c = 0; c < _clipStates.Length; c++)
        {
            ref var s = ref _clipStates[c];
            bool on = s.ParameterIndex < 0 || _values[s.ParameterIndex] == s.Clip.playWhen;
            float target = on ? 1f : 0f;
            s.Weight = s.Clip.blendTime <= 0f ? target : StepWeight(s.Weight, target, MathF.Abs(deltaTime) / s.Clip.blendTime);
            s.Time += dt * s.Clip.speed * s.Weight;
        }

        for (int b = 0; b < _bindings.Length; b++)
        {
            ref var bind = ref _bindings[b];
            if (!bind.Target.IsAlive())
            {
                continue;
            }

            var rot = bind.RestRotation;
            var pos = bind.RestPosition;
            foreach (var ch in bind.Channels)
            {
                ref var s = ref _clipStates[ch.Clip];
                if (s.Weight <= 0f && ch.Source.wave != ChannelWave.Spin)
                {
                    continue;
                }

                float v = ch.Source.Sample(s.Time);
                if (ch.Source.property == ChannelProperty.Rotation)
                {
                    // A spin keeps its angle as it fades (the crank stops where it is); swings fade to rest.
                    float angle = ch.Source.wave == ChannelWave.Spin ? v : v * s.Weight;
                    rot *= Quaternion.CreateFromAxisAngle(ch.Axis, angle * MathEx.Deg2Rad);
                }
                else
                {
                    pos += ch.Axis * (v * s.Weight);
                }
            }

            if (bind.MovesRotation && bind.MovesPosition)
            {
                bind.Target.SetLocalPositionAndRotation(pos, rot);
            }
            else if (bind.MovesRotation)
            {
                bind.Target.LocalRotation = rot;
            }
            else if (bind.MovesPosition)
            {
                bind.Target.LocalPosition = pos;
            }
        }
    }

    // Lands exactly on the target once within a step (summed float steps fall a hair short).
    private static float StepWeight(float weight, float target, float step) =>
        MathF.Abs(target - weight) <= step + 1e-5f ? target : weight + (target > weight ? step : -step);

    private void EnsureBound()
    {
        if (_bound && ReferenceEquals(_boundClips, clips) && ReferenceEquals(_boundParameters, parameters))
        {
            return;
        }

        if (_bound)
        {
            RestorePose(); // the clips were replaced: start again from the pose they moved from
        }

        _bound = true;
        _boundClips = clips;
        _boundParameters = parameters;
        var oldValues = new Dictionary<int, bool>();
        foreach (var (id, i) in _parameterIndex)
        {
            oldValues[id] = _values[i];
        }

        _parameterIndex.Clear();
        _parameterNames.Clear();
        _values.Clear();
        foreach (var p in parameters ?? [])
        {
            if (p is not null)
            {
                Declare(p.name, p.defaultValue);
            }
        }

        var clipList = clips ?? [];
        _clipStates = new ClipState[clipList.Length];
        var byTarget = new Dictionary<Transform, List<BoundChannel>>();
        var order = new List<Transform>();
        for (int c = 0; c < clipList.Length; c++)
        {
            var clip = clipList[c] ?? new ProceduralClip();
            int pIndex = string.IsNullOrEmpty(clip.parameter) ? -1 : Declare(clip.parameter, false);
            _clipStates[c] = new ClipState { Clip = clip, ParameterIndex = pIndex };
            foreach (var ch in clip.channels ?? [])
            {
                if (ch is null)
                {
                    continue;
                }

                var target = string.IsNullOrEmpty(ch.path) ? Transform : Transform.Find(ch.path);
                if (target is null)
                {
                    Log.Warning($"Animator on '{Name}': clip '{clip.name}' moves '{ch.path}', which is not a child path of it.");
                    continue;
                }

                if (!byTarget.TryGetValue(target, out var list))
                {
                    byTarget[target] = list = [];
                    order.Add(target);
                }

                var axis = ch.axis.LengthSquared() > 1e-12f ? Vector3.Normalize(ch.axis) : Vector3.UnitX;
                list.Add(new BoundChannel(c, ch, axis));
            }
        }

        foreach (var (id, v) in oldValues)
        {
            if (_parameterIndex.TryGetValue(id, out int i))
            {
                _values[i] = v;
            }
        }

        _bindings = new Binding[order.Count];
        for (int i = 0; i < order.Count; i++)
        {
            var t = order[i];
            var chans = byTarget[t].ToArray();
            bool rot = false, pos = false;
            foreach (var ch in chans)
            {
                rot |= ch.Source.property == ChannelProperty.Rotation;
                pos |= ch.Source.property == ChannelProperty.Position;
            }

            _bindings[i] = new Binding
            {
                Target = t,
                RestRotation = t.LocalRotation,
                RestPosition = t.LocalPosition,
                Channels = chans,
                MovesRotation = rot,
                MovesPosition = pos,
            };
        }
    }

    private int Declare(string name, bool value)
    {
        name ??= string.Empty;
        int id = StringToHash(name);
        if (_parameterIndex.TryGetValue(id, out int existing))
        {
            return existing;
        }

        _parameterIndex[id] = _values.Count;
        _parameterNames.Add(name);
        _values.Add(value);
        return _values.Count - 1;
    }

    private void RestorePose()
    {
        foreach (var b in _bindings)
        {
            if (!b.Target.IsAlive())
            {
                continue;
            }

            if (b.MovesRotation)
            {
                b.Target.LocalRotation = b.RestRotation;
            }

            if (b.MovesPosition)
            {
                b.Target.LocalPosition = b.RestPosition;
            }
        }
    }

    private void WarnUnknown(int id, string? name)
    {
        _warned ??= [];
        if (_warned.Add(id))
        {
            Log.Warning(name is null
                ? $"Animator on '{Name}': no parameter with id {id}."
                : $"Animator on '{Name}': no parameter named '{name}'.");
        }
    }

    private struct ClipState
    {
        public ProceduralClip Clip;
        public int ParameterIndex;
        public float Weight;
        public float Time;
    }

    private readonly record struct BoundChannel(int Clip, ClipChannel Source, Vector3 Axis);

    private struct Binding
    {
        public Transform Target;
        public Quaternion RestRotation;
        public Vector3 RestPosition;
        public BoundChannel[] Channels;
        public bool MovesRotation;
        public bool MovesPosition;
    }
}
