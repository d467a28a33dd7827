using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Developer keys for the traffic spawner's range (W 180, S 80).</summary>
public class DynamicRange : Component
{
    /// <summary>Sets the traffic spawner's maximum spawn distance (the traffic code fills it in).</summary>
    public Action<float> tst;

    public override void Update()
    {
        if (!Application.isDevBuild) return;
        if (Input.GetKeyDown(KeyCode.W)) tst?.Invoke(180f);
        if (Input.GetKeyDown(KeyCode.S)) tst?.Invoke(80f);
    }
}
