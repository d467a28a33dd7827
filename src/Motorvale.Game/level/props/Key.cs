/*
 * Spins a collectable and remembers its pick-up in Prefs, so that Start removes it when the level
 * is loaded again.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level.Props;

/// <summary>A spinning collectable: gone for good once the car touched it ("key" + number = 1).</summary>
public class Key : Component
{
    /// <summary>
    /// Identifies the saved record: keys with the same number share it, so collecting one also
    /// removes the others at their next Start.
    /// </summary>
    public int myNumber;
    public float speed = 10f;

    public string PrefKey => "key" + myNumber;

    public override void Start()
    {
        if (Prefs.GetInt(PrefKey, 0) == 1) Destroy(gameObject);
    }

    public override void Update() => transform.Rotate(new Vector3(0f, speed * Time.deltaTime, 0f), Space.Self);

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("Car")) return;
        VyxGameConstants.DebugLog("collision");
        Prefs.SetInt(PrefKey, 1);
        Prefs.Save();
        Destroy(gameObject);
    }
}
