using System.Numerics;
using Jitter2.Dynamics;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Brings the world up to date with the scene: new colliders and bodies, changed shapes and
    /// settings, transforms moved by code. Runs before every step and every query.
    /// </summary>
    public void SyncTransforms() => SyncWorld(refreshBounds: true);

    /// <summary>
    /// <see cref="SyncTransforms"/>; before a step the tree entries of moved kinematic bodies are left
    /// to the step's own update of the tree, which takes every moved entry (waking the sleeping first).
    /// </summary>
    private void SyncWorld(bool refreshBounds)
    {
        if (_bodyOrderDirty)
        {
            SortBodiesByDepth();
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            ApplySettings(rb, force: false);
            if (rb.Transform.Version != rb._transformVersion)
            {
                PushPose(rb, deferBounds: true);
            }
        }

        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                if (ReferenceEquals(c._system, this) && !c._built)
                {
                    Build(c);
                }
            }

            _pending.Clear();
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c._built || c.isTrigger != c._builtTrigger || c.ShapeChanged())
            {
                Rebuild(c);
                continue;
            }

            var t = c.Transform;
            if (t.Version == c._transformVersion)
            {
                continue;
            }

            c._transformVersion = t.Version;
            if (t.LossyScale != c._builtScale || !ReferenceEquals(FindRegisteredBody(c), c._attached))
            {
                // Rescaled, or moved under another body (or out from under one).
                Rebuild(c);
            }
            else if (c is MeshCollider { _set: not null })
            {
                // Its triangles' bounds and its tree entry were placed with the body: placed anew.
                Rebuild(c);
            }
            else if (c._staticBody is not null)
            {
                c._staticBody.Position = t.Position.ToJ();
                c._staticBody.Orientation = t.Rotation.ToJ();
            }
            else if (c._attached is not null && !ReferenceEquals(c._attached.GameObject, c.GameObject))
            {
                RelativePose(c._attached.Transform, t, out var offset, out var rotation);
                if (Vector3.DistanceSquared(offset, c._builtOffset) > 1e-12f || MathF.Abs(Quaternion.Dot(rotation, c._builtRotation)) < 0.9999999f)
                {
                    Rebuild(c);
                }
            }
        }

        if (refreshBounds)
        {
            RefreshBounds();
        }

        SyncJoints();
    }

    protected internal override void FixedStep(float fixedDelta)
    {
        if (_stepping)
        {
            return;
        }

        _stepping = true;
        try
        {
            SyncWorld(refreshBounds: false);
            BeforeStep(fixedDelta);
            _world.Step(fixedDelta, multiThread: false);
            ForgetStaleBounds();
            AfterStep();
            WriteBack();
            DetectTriggers();
            DetectCollisions();
        }
        finally
        {
            _stepping = false;
        }

        Deliver();
    }

    private void BeforeStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            rb._stepStartVelocity = body.Velocity.ToV();
            rb._stepStartPosition = body.Position.ToV();
            rb._stepStartRotation = body.Orientation.ToQ();
            if (rb._hasRotationTarget)
            {
                body.Orientation = rb._rotationTarget.ToJ();
                body.SetActivationState(true);
            }

            if (rb._hasMoveTarget)
            {
                if (body.MotionType == MotionType.Kinematic && dt > 0f)
                {
                    // Travel to the target so that dynamic bodies in the way are pushed.
                    rb._velocity = body.Velocity.ToV();
                    body.Velocity = ((rb._moveTarget - body.Position.ToV()) / dt).ToJ();
                }
                else
                {
                    body.Position = rb._moveTarget.ToJ();
                }

                body.SetActivationState(true);
            }
        }
    }

    private void AfterStep()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (rb._hasMoveTarget && body.MotionType == MotionType.Kinematic)
            {
                body.Position = rb._moveTarget.ToJ();
                body.Velocity = rb._velocity.ToJ();
            }

            rb._hasMoveTarget = false;
            rb._hasRotationTarget = false;
            rb._velocityAssigned = false;
        }
    }

    /// <summary>Writes the poses of moved bodies to their transforms, parents before children.</summary>
    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            var p = body.Position.ToV();
            var q = body.Orientation.ToQ();

            // A kinematic body the step did not move stays with its transform, which may have moved
            // with a parent written just before it (a rider's limbs on the moving rider); writing its
            // pose from before the step would leave it a step behind.
            rb._followsTransform = body.MotionType == MotionType.Kinematic && p == rb._stepStartPosition && q == rb._stepStartRotation;
            if (rb._followsTransform)
            {
                continue;
            }

            if (p != rb._writtenPosition || q != rb._writtenRotation)
            {
                rb.Transform.SetPositionAndRotation(p, q);
                rb._writtenPosition = p;
                rb._writtenRotation = q;
            }
        }

        // What the write-back changed is not a move by code; a following body takes its transform's
        // new pose at the next sync.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb._followsTransform)
            {
                rb._transformVersion = rb.Transform.Version;
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._attached is not null)
            {
                c._transformVersion = c.Transform.Version;
            }
        }
    }

    private void SortBodiesByDepth()
    {
        _bodyOrderDirty = false;

        // Insertion sort: stable, no allocation, and the list is nearly sorted.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j]._depth > x._depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }

            _bodies[j + 1] = x;
        }
    }
}
