using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Physics;

namespace Motorvale.Game.Level.TimeTrial;

/// <summary>"TimeTrialDemo": added over a level, it makes the level a time trial with a relay of two cars; the second
/// car takes over a few seconds into the drive so the camera's glide can be watched.</summary>
public static class TimeTrialScenes
{
    public const string Demo = "TimeTrialDemo";
    public const float HandOverAfter = 6f;

    public static void Register() => SceneRegistry.Register(Demo, _ =>
    {
        if (GameManager.gameManager == null) return;
        GameManager.gameManager.isTimetrial = true;
        new GameObject("TimeTrialDemo").AddComponent<DemoRelay>();
    });

    sealed class DemoRelay : Component
    {
        TimeTrail _relay;

        public override void Update()
        {
            var gm = GameManager.gameManager;
            if (_relay != null || gm?.myCar == null || gm.currentGameState != GameManager.AllGameStates.INGAME) return;
            var first = gm.myCar.gameObject;
            var second = GameManager.CarModelSource(BuiltInCars.ResourcePrefix + GameManager.DefaultCarName);
            if (second == null) return;
            var right = Vector3.Transform(Vector3.UnitX, first.transform.rotation);
            var fwd = Vector3.Transform(Vector3.UnitZ, first.transform.rotation);
            second.transform.SetPositionAndRotation(first.transform.position + right * 9f + fwd * 14f, first.transform.rotation);
            second.SetActive(true);
            _relay = new GameObject("TimeTrail").AddComponent<TimeTrail>();
            _relay.cars = new[] { first, second };
            // The first car keeps the level's own budget; the second brings 45 s.
            _relay.timers = new[] { 0, 45 };
            _relay.cam = CarCameras.instance;
            _relay.tag = new GameObject("Dolly").AddComponent<Tag>();
            _relay.tag.cam = CarCameras.instance;
            _relay.tag.transform.position = first.transform.position;
            gm.tt = _relay;
            Invoke(nameof(HandOver), HandOverAfter);
        }

        void HandOver() => _relay?.carchanging(1);
    }
}
