/*
 * Records behind the contact and trigger messages: pairs last from step to step and are pooled,
 * while events are small values queued for sending.
 */
using System.Numerics;

namespace Motorvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

    /// <summary>
    /// CollectContacts ends a contact pair whose stamp is not the current one; gen tells a pair's
    /// earlier life from its present one.
    /// </summary>
    private class PairBase { public int gen; public int stamp; }

    private sealed class TriggerPair : PairBase { public Collider trigger, other; }

    private sealed class ContactPair : PairBase
    {
        public Collider a, b;
        public bool isNew, touching;
        public int half;
        public Vector3 impulseOnB;
        public readonly Collision forA = new(), forB = new();
    }

    private readonly struct PhysicsEvent
    {
        public readonly EventKind kind;
        public readonly Collider a, b;
        public readonly Collision info;
        public readonly PairBase pair;
        /// <summary>
        /// The pair's gen when queued, or -1 to be sent regardless.
        /// </summary>
        public readonly int gen;

        public PhysicsEvent(EventKind kind, Collider a, Collider b, Collision info, PairBase pair, int gen)
        {
            this.kind = kind; this.a = a; this.b = b; this.info = info; this.pair = pair; this.gen = gen;
        }
    }
}
