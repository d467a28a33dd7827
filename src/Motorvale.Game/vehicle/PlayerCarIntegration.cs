/*
 * Rebuilds a player-car rig around the body and wheels of newCar while the rig keeps its own
 * VehicleControl and Cars. Awake does the whole exchange in one pass: it looks parts up by child
 * name, points the two components at the new parts, rescues the headlights and shadow from the old
 * body, then removes the old parts and the emptied model. One second later DestroyWheels removes
 * wheel-collider objects and the component itself. Parts are found by exact names, so a model must
 * follow the naming used here.
 */
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>Grafts another car model (body, wheels, lamps, indicators, doors) onto a player-car rig when the rig
/// is created, so that one tuned rig can drive under many bodies.</summary>
public class PlayerCarIntegration : Component
{
    public GameObject newCar;
    public GameObject newBody, oldBody, newWheels, oldWheels;
    public VehicleControl vehicle;
    public GameObject newReverseLights, oldReverseLights;
    public GameObject[] newLeftBlinkers = Array.Empty<GameObject>(), oldLeftBlinkers = Array.Empty<GameObject>();
    public GameObject[] newRightBlinkers = Array.Empty<GameObject>(), oldRightBlinkers = Array.Empty<GameObject>();
    public GameObject newBlinkers;
    public GameObject newTailLight, oldTailLight;
    public GameObject headlights, dipperHeadlights, shadow;
    public GameObject doors, leftDoor, rightDoor;
    public Cars car;

    /// <summary>
    /// A null parent yields null, so lookups can be chained below a part that may be missing, such
    /// as the lamps of an absent old body.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        if (parent == null) return null;
        var t = parent.transform.Find(name);
        return t != null ? t.gameObject : null;
    }

    public override void Awake()
    {
        vehicle = GetComponent<VehicleControl>();
        car = GetComponent<Cars>();
        // Switched off before the checks below, so Cars stays disabled on every path out of this
        // method.
        if (car != null) car.enabled = false;
        if (newCar == null || vehicle == null) return;

        oldBody = Child(gameObject, "Body");
        oldWheels = Child(gameObject, "Wheels");
        newBody = Child(newCar, "Body");
        newWheels = Child(newCar, "Wheels");
        // Leaving here keeps the rig's own body, wheels and lamps, because nothing on it has been
        // replaced yet; newCar is not destroyed either.
        if (newBody == null || newWheels == null)
        {
            VyxGameConstants.DebugLogWarning("PlayerCarIntegration: the model " + newCar.name + " lacks a Body or Wheels");
            return;
        }

        // A wheel the model lacks puts null in its slot instead of keeping the rig's former
        // transform.
        var cw = vehicle.carWheels.wheels;
        cw.frontRight = Child(newWheels, "FrontRight")?.transform;
        cw.frontLeft = Child(newWheels, "FrontLeft")?.transform;
        cw.backRight = Child(newWheels, "BackRight")?.transform;
        cw.backLeft = Child(newWheels, "BackLeft")?.transform;

        oldReverseLights = Child(oldBody, "Reverse_Lights");
        if (oldReverseLights != null) Destroy(oldReverseLights);
        newReverseLights = Child(newBody, "Reverse_Lights");
        // Guarantees a slot 0 to write to. In a longer array only slot 0 is replaced and the other
        // entries stay; the brake lamps below are handled the same way.
        if (vehicle.reverseLights.Length == 0) vehicle.reverseLights = new GameObject[1];
        vehicle.reverseLights[0] = newReverseLights;

        oldLeftBlinkers = vehicle.leftBlinker;
        oldRightBlinkers = vehicle.rightBlinker;
        newBlinkers = Child(newBody, "Blinkers");
        var left = new List<GameObject>();
        var right = new List<GameObject>();
        if (newBlinkers != null)
        {
            for (int i = 0; i < newBlinkers.transform.childCount; i++)
            {
                var c = newBlinkers.transform.GetChild(i).gameObject;
                // The match is case-sensitive: "front_left" joins the left list, while
                // "Front_Left" joins neither. Without a Blinkers child both lists stay empty and
                // the rig ends up with no indicator objects.
                if (c.name.Contains("right")) right.Add(c);
                if (c.name.Contains("left")) left.Add(c);
            }
        }
        newRightBlinkers = right.ToArray();
        newLeftBlinkers = left.ToArray();
        vehicle.rightBlinker = newRightBlinkers;
        vehicle.leftBlinker = newLeftBlinkers;

        newTailLight = Child(newBody, "Tail_Lights");
        if (vehicle.brakeLightsObj.Length == 0) vehicle.brakeLightsObj = new GameObject[1];
        oldTailLight = vehicle.brakeLightsObj[0];
        vehicle.brakeLightsObj[0] = newTailLight;

        headlights = Child(oldBody, "Headlights");
        dipperHeadlights = Child(oldBody, "dipper headlights");
        shadow = Child(oldBody, "Shadow");
        // Must come before the old body is destroyed, or these children would go with it. Passing
        // true keeps their place in the world under the new parent.
        foreach (var o in new[] { headlights, dipperHeadlights, shadow })
            o?.transform.SetParent(newBody.transform, true);

        doors = Child(newBody, "Doors");
        if (doors != null)
        {
            leftDoor = Child(doors, "Door_Left");
            rightDoor = Child(doors, "Door_Right");
            if (car != null)
            {
                // Hands over the door renderers; a missing door gives null, but a model without
                // Doors leaves the fields of Cars untouched.
                car.leftDoor = leftDoor?.GetComponent<MeshRenderer>();
                car.rightDoor = rightDoor?.GetComponent<MeshRenderer>();
            }
        }

        if (oldWheels != null) Destroy(oldWheels);
        if (oldBody != null) Destroy(oldBody);
        // Body and wheels leave newCar before it is destroyed at the end, since they would
        // otherwise be destroyed as its children.
        newBody.transform.SetParent(transform, true);
        newWheels.transform.SetParent(transform, true);

        if (car != null)
        {
            car.body = newBody.GetComponent<MeshRenderer>();
            // The name comes from the rig's object, not from the grafted model.
            car.carName = gameObject.name;
        }

        Invoke(nameof(DestroyWheels), 1f);
        Destroy(newCar);
    }

    public void DestroyWheels()
    {
        var colliders = GetComponentsInChildren<WheelCollider>(true);
        // Removes the whole object of at most the first four colliders found, inactive ones
        // included; with six, two would remain.
        for (int i = 0; i < colliders.Length && i < 4; i++) Destroy(colliders[i].gameObject);
        Destroy(this);
    }
}
