using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level.TimeTrial;

/// <summary>
/// The relay of a time trial: one car per target, in order. When a target is done the next car takes over, the
/// camera glides to it on the dolly, the clock gets the new car's allowance on top of the seconds left, and the car
/// left behind goes two seconds later. With fewer cars than targets the last car drives on to the rest.
/// </summary>
public class TimeTrail : Component
{
    public const float HideDelay = 2f;

    public GameObject[] cars = Array.Empty<GameObject>();
    public int[] timers = Array.Empty<int>();
    public CarCameras cam;
    public Tag tag;
    public GameObject carobj;
    /// <summary>The car that drives now.</summary>
    public int current = -1;

    public override void Start() => carchanging(0);

    public void carchanging(int i)
    {
        if (cars.Length == 0) return;
        var gm = GameManager.gameManager;
        int next = Math.Clamp(i, 0, cars.Length - 1);
        int allowance = timers.Length == 0 ? 0 : timers[Math.Clamp(i, 0, timers.Length - 1)];
        if (gm != null)
        {
            gm.timer = 0f;
            gm.maxTimeInSeconds = gm.timeRemaining + allowance;
        }
        // Past the last car: the same car drives on with the next allowance.
        if (next == current) return;
        for (int j = 0; j < cars.Length; j++)
        {
            var car = cars[j];
            if (car == null) continue;
            var rb = car.GetComponent<Rigidbody>();
            var vc = car.GetComponent<VehicleControl>();
            if (j == next)
            {
                car.SetActive(true);
                if (rb != null) rb.isKinematic = false;
                if (vc != null) vc.enabled = true;
                if (gm != null) { gm.myCar = vc; gm.myCarRigidbody = rb; }
                if (tag != null) tag.StartCoroutine(tag.LerpToVehicle(car.transform));
                else if (cam != null) cam.target = car.transform;
            }
            else
            {
                if (rb != null) rb.isKinematic = true;
                if (vc != null) vc.enabled = false;
                if (j == next - 1) { carobj = car; Invoke(nameof(HidePrevious), HideDelay); }
            }
        }
        current = next;
    }

    void HidePrevious() => carobj?.SetActive(false);
}

/// <summary>The dolly the camera follows while it glides from one car of the relay to the next.</summary>
public class Tag : Component
{
    public const float Arrive = 0.25f, Step = 0.01f;

    public CarCameras cam;
    public bool gliding;

    public IEnumerator LerpToVehicle(Transform to)
    {
        if (cam != null)
        {
            cam.target = transform;
            cam.StartCoroutine(LerpHeight(cam.height, 10f));
        }
        gliding = true;
        float speed = 1f;
        // Until the dolly is at the car (not merely as far from the origin as the car).
        while (to != null && Vector3.Distance(transform.position, to.position) >= Arrive)
        {
            float k = Math.Clamp(speed * Time.deltaTime, 0f, 1f);
            transform.position = Vector3.Lerp(transform.position, to.position, k);
            transform.rotation = Quaternion.Slerp(transform.rotation, to.rotation, k);
            speed += 0.2f;
            yield return new WaitForSeconds(Step);
        }
        gliding = false;
        if (cam != null && to != null) cam.target = to;
    }

    public IEnumerator LerpHeight(float from, float to) => cam != null ? cam.LerpHeight(from, to) : Empty();

    static IEnumerator Empty() { yield break; }
}
