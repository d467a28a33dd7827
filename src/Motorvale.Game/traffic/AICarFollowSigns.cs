using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Traffic;

/// <summary>A stop mark of the traffic: a zone on the stop line of a stop sign's approach. A traffic car whose
/// probe (a collider tagged "AI_Stop" three levels below the car's body) enters it halts for 2 s.</summary>
public class AICarFollowSigns : Component
{
    public TrafficCar myCar;
    public Rigidbody body;
    public bool StopCar;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag("AI_Stop")) return;
        var up = other.transform.parent?.parent?.parent;
        var rb = up != null ? up.GetComponent<Rigidbody>() : null;
        if (rb == null) return;
        body = rb;
        var car = rb.GetComponent<TrafficCar>();
        if (car != null) myCar = car;
        StopCar = true;
        if (myCar != null) myCar.StopCarMovement();
    }
}
