/*
 * Picks a random outfit at start and applies it in one of two ways. A body with a WalkAnimator is
 * dressed through Traffic.Walkers; a MeshRenderer with a material also gets the outfit's texture
 * when its PNG exists.
 */
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Props;

/// <summary>Dresses a school child in one of five outfits.</summary>
public class SchoolKidCustomise : Component
{
    public GameObject Body;
    public int bodyTexturesCount = 5;
    public bool isBoy = true;
    [NonSerialized] public string chosenTexture;

    public static string TextureName(bool boy, int n) => boy ? "KidTexture/boy_t-" + n : "KidTexture/girl_t_" + n;

    public override void Start()
    {
        bodyTexturesCount = 5;
        // The upper bound is excluded, so n runs from 1 to 5; a girl with n = 4 gets
        // "KidTexture/girl_t_4".
        int n = new System.Random().Next(1, 6);
        chosenTexture = TextureName(isBoy, n);
        // Our low-poly children wear the outfit in their colours.
        if (Body != null && Body.GetComponent<Traffic.WalkAnimator>() != null)
            Traffic.Walkers.Dress(Body, new Traffic.Walkers.Look(Traffic.TrafficModels.Person.Kid, n + (isBoy ? 0 : 1), n % 3, n % 4, isBoy ? 0 : 1));
        var r = Body != null ? Body.GetComponent<MeshRenderer>() : null;
        var mat = r?.sharedMaterial;
        if (mat == null) return;
        string path = Path.Combine(Application.assetsPath ?? "", chosenTexture + ".png");
        // A missing picture leaves the material's present texture in place.
        if (File.Exists(path)) mat.mainTexture = Texture2D.FromFile(path);
    }
}
