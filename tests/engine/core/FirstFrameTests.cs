/*
 * Switches a disabled component on at different points of a frame and checks which calls it
 * receives from then on. Each theory case builds a Late target and a Switcher, ticks three frames
 * and compares the start of the shared call log, whose entries carry the frame number. The test
 * class is constructed anew for each case, so the host and log start fresh.
 */
using System.Collections;
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Physics;

namespace Tarvex.Engine.Tests.Core;

/// <summary>Wherever in a frame a component is switched on, its Start comes before any of its per-frame calls.</summary>
public sealed class FirstFrameTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    public enum EnabledBy
    {
        BeforeTheFrame,
        AnothersStart,
        /// <summary>
        /// Earlier and later describe the target's place: here it precedes the switcher, so its own
        /// turn in frame 2's update pass has already gone by.
        /// </summary>
        AnothersUpdateEarlierInTheList,
        AnothersUpdateLaterInTheList,
        ARoutine,
        APhysicsCallBack,
    }

    /// <summary>Records its own calls; starts disabled.</summary>
    private sealed class Late : Behaviour
    {
        public List<string> Calls = null!;

        protected internal override void Start() => Calls.Add($"Start@{Time.FrameCount}");

        protected internal override void FixedUpdate() => Calls.Add($"FixedUpdate@{Time.FrameCount}");

        protected internal override void Update() => Calls.Add($"Update@{Time.FrameCount}");

        protected internal override void LateUpdate() => Calls.Add($"LateUpdate@{Time.FrameCount}");
    }

    /// <summary>Switches the target on from the call-back the case names, in frame 2.</summary>
    private sealed class Switcher : Behaviour
    {
        public Late Target = null!;
        public EnabledBy Way;

        protected internal override void Start()
        {
            if (Way == EnabledBy.AnothersStart)
            {
                Target.Enabled = true;
            }
            else if (Way == EnabledBy.ARoutine)
            {
                StartCoroutine(EnableAtFrame2());
            }
        }

        protected internal override void Update()
        {
            // The or belongs to the pattern, so the frame check applies to both ways, not just the
            // second.
            if (Way is EnabledBy.AnothersUpdateEarlierInTheList or EnabledBy.AnothersUpdateLaterInTheList && Time.FrameCount == 2)
            {
                Target.Enabled = true;
            }
        }

        protected internal override void OnTriggerEnter(Collider other) => Target.Enabled = true;

        /// <summary>
        /// Started from Start in frame 1, it resumes in frame 2 after the update pass, which is why
        /// that case expects no Update@2.
        /// </summary>
        private IEnumerator EnableAtFrame2()
        {
            while (Time.FrameCount < 2)
            {
                yield return null;
            }

            Target.Enabled = true;
        }
    }

    /// <summary>
    /// Each array is the expected beginning of the log, not all of it. A missing entry is
    /// deliberate: Start@2 followed by LateUpdate@2 means the target came too late for frame 2's
    /// Update.
    /// </summary>
    public static TheoryData<EnabledBy, string[]> Cases => new()
    {
        { EnabledBy.BeforeTheFrame, ["Start@1", "FixedUpdate@1", "Update@1", "LateUpdate@1"] },
        // The target stands before the switcher in every list, so only a second pass reaches it in time.
        { EnabledBy.AnothersStart, ["Start@1", "FixedUpdate@1", "Update@1", "LateUpdate@1"] },
        { EnabledBy.AnothersUpdateEarlierInTheList, ["Start@2", "LateUpdate@2", "FixedUpdate@3"] },
        { EnabledBy.AnothersUpdateLaterInTheList, ["Start@2", "Update@2", "LateUpdate@2", "FixedUpdate@3"] },
        { EnabledBy.ARoutine, ["Start@2", "LateUpdate@2", "FixedUpdate@3"] },
        // The enter comes in frame 1's physics step, after the fixed updates.
        { EnabledBy.APhysicsCallBack, ["Start@1", "Update@1", "LateUpdate@1", "FixedUpdate@2"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Start_runs_before_the_first_per_frame_call(EnabledBy way, string[] expectedStart)
    {
        Late target;
        Switcher switcher;
        // Creation order decides the order in the update list, so the switcher must be created
        // first for the target to come after it.
        if (way == EnabledBy.AnothersUpdateLaterInTheList)
        {
            switcher = new GameObject("Switcher").AddComponent<Switcher>();
            target = new GameObject("Target").AddComponent<Late>();
        }
        else
        {
            target = new GameObject("Target").AddComponent<Late>();
            switcher = way == EnabledBy.APhysicsCallBack
                ? PhysicsFixtures.Box("Gate", Vector3.Zero, Vector3.One, trigger: true).GameObject.AddComponent<Switcher>()
                : new GameObject("Switcher").AddComponent<Switcher>();
        }

        target.Calls = _calls;
        target.Enabled = way == EnabledBy.BeforeTheFrame;
        switcher.Target = target;
        switcher.Way = way;
        if (way == EnabledBy.APhysicsCallBack)
        {
            // This small box sits at the gate's centre and overlaps it from the outset, so the
            // first physics step raises the enter without any movement.
            var resting = PhysicsFixtures.Box("Resting", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
            PhysicsFixtures.Body(resting.GameObject, kinematic: true);
        }

        _host.Tick(3);

        // Checked over all three frames, so a second Start in a later frame fails even though the
        // prefix comparison below would miss it.
        Assert.Single(_calls, c => c.StartsWith("Start@", StringComparison.Ordinal));
        Assert.Equal(expectedStart, _calls.Take(expectedStart.Length));
    }
}
