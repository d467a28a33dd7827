/*
 * Walks through a list of cars, leaving one drivable at a time. Start finds the container and
 * camera rig and calls Switch at once; each Switch call advances counter, parks the whole list,
 * then wakes the car at the new index and makes it the level's car and the camera's target.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>In multi-car levels, hands the driving from one car of a list to the next.</summary>
public class SwitchCar : Component
{
    public GameObject[] cars = Array.Empty<GameObject>();
    public CarCameras cam;
    public AllCarsContainer carsContainer;
    public int counter;

    public override void Start()
    {
        carsContainer = FindObjectOfType<AllCarsContainer>();
        var main = Camera.main;
        // The shared instance is used only when there is no main camera; Switch tolerates a null
        // cam.
        cam = main != null ? main.GetComponent<CarCameras>() : CarCameras.instance;
        Switch();
    }

    public void Switch()
    {
        // Advances before use: a counter of -1 makes the first call pick cars[0], while 0 picks
        // cars[1].
        counter += 1;
        foreach (var c in cars)
        {
            if (c == null) continue;
            if (carsContainer != null) c.transform.SetParent(carsContainer.transform, true);
            c.SetActive(true);
            c.transform.localScale = Vector3.One;
            var rb = c.GetComponent<Rigidbody>();
            // Waiting cars stay visible but kinematic, with their control components off.
            if (rb != null) rb.isKinematic = true;
            var vc = c.GetComponent<VehicleControl>();
            if (vc != null) vc.enabled = false;
            var car = c.GetComponent<Cars>();
            if (car != null)
            {
                car.enabled = false;
                car.currentCamPos = Cars.allCamPos.normal;
            }
        }
        // Once counter passes the end, every car stays parked and the level and camera keep their
        // previous one.
        if (counter >= 0 && counter < cars.Length && cars[counter] != null)
        {
            var next = cars[counter];
            var vc = next.GetComponent<VehicleControl>();
            var car = next.GetComponent<Cars>();
            var rb = next.GetComponent<Rigidbody>();
            var level = LevelHooks.Level;
            if (level != null)
            {
                level.myCar = vc;
                level.myCarRigidbody = rb;
            }
            if (rb != null) rb.isKinematic = false;
            if (cam != null) cam.target = next.transform;
            if (vc != null) vc.enabled = true;
            if (car != null) car.enabled = true;
        }
        VyxGameConstants.DebugLog("Counter  " + counter);
    }

    public override void Update()
    {
        if (!Application.isDevBuild) return;
        if (Input.GetKeyDown(KeyCode.H)) Switch();
        if (Input.GetKeyDown(KeyCode.J) && cars.Length > 0 && cars[0] != null)
        {
            // Slot 4 is written next, so the array needs five entries. Growing from three leaves
            // slot 3 null, which Switch skips.
            if (cars.Length < 5) Array.Resize(ref cars, 5);
            cars[4] = Instantiate(cars[0]);
        }
    }
}
