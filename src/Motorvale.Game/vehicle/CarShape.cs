/*
 * Describes a built-in car body by a set of measurements and picks the set for a catalogue entry.
 * The lookup starts from the default saloon-like values, lets a few vehicle types override
 * everything, and otherwise adjusts those defaults by category. Large or unusual bodies come whole
 * from private factories instead of being adjusted. Each lookup builds a new object, so changing
 * one result does not alter another.
 */
namespace Motorvale.Game.Vehicle;

/// <summary>The proportions of one built-in car body, in metres (z forward, y up, origin at the ground under the
/// middle of the car).</summary>
public sealed class CarShape
{
    public enum Kind { Car, Pickup, Van, Bus, BoxTruck, Monster, Dragster, Vintage }

    /// <summary>
    /// Stays Car unless a category or factory sets it, so sedans, hatches and SUVs differ from one
    /// another in their measurements alone.
    /// </summary>
    public Kind kind = Kind.Car;
    /// <summary>
    /// The origin is at the middle, so the body runs from -length/2 to +length/2; the default 4.4
    /// spans -2.2 to 2.2. Positions along the length have to be revised when this changes, since
    /// nothing rescales them.
    /// </summary>
    public float length = 4.4f;
    public float width = 1.8f;
    /// <summary>Height of the underside of the body.</summary>
    public float clearance = 0.28f;
    /// <summary>Height of the nose top (front of the bonnet).</summary>
    public float noseHeight = 0.8f;
    /// <summary>Height of the beltline (bottom of the side windows).</summary>
    public float beltHeight = 0.95f;
    /// <summary>Height of the boot lid / rear deck.</summary>
    public float deckHeight = 0.9f;
    /// <summary>
    /// In each shape here the roof lies above the beltline and the beltline above the underside.
    /// Nose and deck have no such fixed place: the bus nose, at 2.9, is far above its beltline at
    /// 1.45.
    /// </summary>
    public float roofHeight = 1.42f;
    /// <summary>Windscreen base, roof front and rear, rear-window base: positions along the length (+ is front).</summary>
    public float windscreenZ = 0.75f;
    /// <summary>
    /// Every shape keeps windscreenZ &gt; roofFrontZ &gt; roofRearZ &gt; rearWindowZ, all within
    /// half the length of the origin. A new shape should keep that order, or the roof outline would
    /// fold back on itself.
    /// </summary>
    public float roofFrontZ = 0.1f;
    public float roofRearZ = -0.9f;
    public float rearWindowZ = -1.45f;
    /// <summary>Width of the greenhouse relative to the body.</summary>
    public float cabinWidth = 0.86f;
    /// <summary>
    /// Twice the radius exceeds the clearance in every shape, so a wheel standing on the ground
    /// reaches above the underside: 0.8 against 0.28 by default.
    /// </summary>
    public float wheelRadius = 0.4f;
    public float wheelWidth = 0.26f;
    /// <summary>Front and rear axle positions along the length.</summary>
    public float frontAxleZ = 1.35f;
    /// <summary>
    /// Negative because it lies behind the origin; the wheelbase is frontAxleZ - rearAxleZ, 2.7 by
    /// default.
    /// </summary>
    public float rearAxleZ = -1.35f;
    /// <summary>Roundness of the nose and tail (metres cut off their upper corners).</summary>
    public float noseRound = 0.15f;
    public float tailRound = 0.12f;
    public bool fourDoors = true;
    public bool roundLamps;
    public bool spoiler;
    public bool roofLightBar;
    /// <summary>Colour of a car that takes no paint choice.</summary>
    public Motorvale.Engine.Color fixedColor = new(0.8f, 0.1f, 0.1f);
    public float mass = 1500f;
    public float cameraFov = 62f;

    public float HalfLength => length * 0.5f;
    public float HalfWidth => width * 0.5f;
    /// <summary>
    /// Sideways distance from the centre line, computed on each read so it follows width and
    /// wheelWidth. The defaults give 0.9 - 0.26 * 0.42 = 0.7908; a wheel centred there stands 0.08
    /// of its width, about 2 cm, outside the body.
    /// </summary>
    public float WheelTrackX => HalfWidth - wheelWidth * 0.42f;

    /// <summary>The shape of a catalogue category, with the vehicle type refining the big ones.</summary>
    public static CarShape For(string category, string carType = null)
    {
        // Fields that a case leaves alone keep their initial values; MUSCLE, for example, still
        // has cabinWidth 0.86 and mass 1500.
        var s = new CarShape();
        // Checked before the category, so these types win over it: "BUS" with "MINI_BUS" gives the
        // van. A null or other type falls through.
        switch (carType)
        {
            case "MONSTER_CAR": return Monster();
            case "MINI_BUS": return VanShape();
        }
        // Matching is exact and case-sensitive. An unknown or null category matches nothing and
        // returns the defaults rather than failing.
        switch (category)
        {
            case "MUSCLE":
                s.length = 4.8f; s.width = 1.92f; s.noseHeight = 0.82f; s.beltHeight = 0.92f; s.deckHeight = 0.9f;
                s.roofHeight = 1.33f; s.windscreenZ = 0.55f; s.roofFrontZ = -0.1f; s.roofRearZ = -0.85f; s.rearWindowZ = -1.75f;
                s.frontAxleZ = 1.5f; s.rearAxleZ = -1.4f; s.fourDoors = false; s.spoiler = true; s.wheelRadius = 0.4f;
                break;
            case "911":
                s.length = 4.45f; s.width = 1.85f; s.noseHeight = 0.66f; s.beltHeight = 0.88f; s.deckHeight = 0.86f;
                s.roofHeight = 1.3f; s.windscreenZ = 0.55f; s.roofFrontZ = -0.05f; s.roofRearZ = -0.6f; s.rearWindowZ = -1.9f;
                s.noseRound = 0.3f; s.tailRound = 0.35f; s.frontAxleZ = 1.25f; s.rearAxleZ = -1.2f; s.fourDoors = false;
                s.roundLamps = true;
                break;
            case "SPORTS":
                s.length = 4.55f; s.width = 1.98f; s.clearance = 0.22f; s.noseHeight = 0.55f; s.beltHeight = 0.82f;
                s.deckHeight = 0.92f; s.roofHeight = 1.18f; s.windscreenZ = 0.45f; s.roofFrontZ = -0.3f; s.roofRearZ = -0.75f;
                s.rearWindowZ = -1.6f; s.cabinWidth = 0.8f; s.noseRound = 0.2f; s.frontAxleZ = 1.4f; s.rearAxleZ = -1.35f;
                s.fourDoors = false; s.spoiler = true; s.cameraFov = 60f;
                break;
            case "BUS":
                return BusShape();
            case "SEDAN":
                s.length = 4.75f; s.width = 1.82f; s.noseHeight = 0.84f; s.beltHeight = 0.98f; s.deckHeight = 0.98f;
                s.roofHeight = 1.47f; s.windscreenZ = 0.8f; s.roofFrontZ = 0.15f; s.roofRearZ = -0.95f; s.rearWindowZ = -1.55f;
                s.frontAxleZ = 1.42f; s.rearAxleZ = -1.38f;
                break;
            case "VINTAGE":
                s.kind = CarShape.Kind.Vintage;
                s.length = 4.6f; s.width = 1.78f; s.clearance = 0.32f; s.noseHeight = 0.98f; s.beltHeight = 1.02f;
                s.deckHeight = 0.92f; s.roofHeight = 1.55f; s.windscreenZ = 0.4f; s.roofFrontZ = 0.2f; s.roofRearZ = -0.9f;
                s.rearWindowZ = -1.2f; s.cabinWidth = 0.82f; s.noseRound = 0.25f; s.tailRound = 0.3f; s.roundLamps = true;
                s.frontAxleZ = 1.45f; s.rearAxleZ = -1.3f; s.wheelRadius = 0.4f; s.wheelWidth = 0.2f; s.fourDoors = false;
                break;
            case "HATCH":
                // The rear window ends at -1.85, only 0.125 short of the tail at -1.975, which
                // leaves almost no deck behind it.
                s.length = 3.95f; s.width = 1.74f; s.noseHeight = 0.86f; s.beltHeight = 0.98f; s.deckHeight = 1.05f;
                s.roofHeight = 1.5f; s.windscreenZ = 0.95f; s.roofFrontZ = 0.3f; s.roofRearZ = -1.45f; s.rearWindowZ = -1.85f;
                s.tailRound = 0.06f; s.frontAxleZ = 1.25f; s.rearAxleZ = -1.25f; s.wheelRadius = 0.36f;
                break;
            case "DESIGNER":
                s.length = 5.0f; s.width = 1.96f; s.noseHeight = 0.78f; s.beltHeight = 0.94f; s.deckHeight = 0.94f;
                s.roofHeight = 1.36f; s.windscreenZ = 0.6f; s.roofFrontZ = -0.1f; s.roofRearZ = -0.8f; s.rearWindowZ = -1.7f;
                s.noseRound = 0.22f; s.tailRound = 0.2f; s.frontAxleZ = 1.6f; s.rearAxleZ = -1.45f; s.fourDoors = false;
                s.wheelRadius = 0.42f;
                break;
            case "CRAZY":
                s.kind = CarShape.Kind.Dragster;
                s.length = 5.2f; s.width = 1.7f; s.clearance = 0.18f; s.noseHeight = 0.42f; s.beltHeight = 0.6f;
                // A negative windscreenZ places the whole cabin behind the middle of the car.
                s.deckHeight = 0.85f; s.roofHeight = 1.05f; s.windscreenZ = -0.4f; s.roofFrontZ = -0.8f; s.roofRearZ = -1.2f;
                s.rearWindowZ = -1.6f; s.cabinWidth = 0.6f; s.noseRound = 0.25f; s.frontAxleZ = 1.9f; s.rearAxleZ = -1.7f;
                s.wheelRadius = 0.45f; s.wheelWidth = 0.4f; s.fourDoors = false; s.spoiler = true;
                break;
            case "CONCEPT":
                s.length = 4.7f; s.width = 2.0f; s.clearance = 0.2f; s.noseHeight = 0.5f; s.beltHeight = 0.74f;
                s.deckHeight = 0.82f; s.roofHeight = 1.15f; s.windscreenZ = 1.0f; s.roofFrontZ = -0.2f; s.roofRearZ = -0.9f;
                s.rearWindowZ = -1.9f; s.cabinWidth = 0.78f; s.noseRound = 0.3f; s.tailRound = 0.25f; s.frontAxleZ = 1.45f;
                s.rearAxleZ = -1.45f; s.fourDoors = false; s.wheelRadius = 0.4f; s.wheelWidth = 0.3f;
                break;
            case "TRUCKS":
                // The type "BUS" matters only inside this category: here it selects the fire truck
                // and drops the defaults built above, while "SUV" with "BUS" is still an SUV.
                if (carType == "BUS") return FireTruck();
                s.kind = CarShape.Kind.Pickup;
                s.length = 5.5f; s.width = 2.0f; s.clearance = 0.45f; s.noseHeight = 1.15f; s.beltHeight = 1.25f;
                s.deckHeight = 1.15f; s.roofHeight = 1.9f; s.windscreenZ = 0.95f; s.roofFrontZ = 0.45f; s.roofRearZ = -0.45f;
                // The cab ends at -0.55 and the tail is at -2.75, leaving 2.2 m of open length
                // behind it.
                s.rearWindowZ = -0.55f; s.tailRound = 0.03f; s.noseRound = 0.08f; s.frontAxleZ = 1.75f; s.rearAxleZ = -1.7f;
                s.wheelRadius = 0.45f; s.wheelWidth = 0.32f; s.mass = 2200f;
                break;
            case "SUV":
                s.length = 4.85f; s.width = 1.98f; s.clearance = 0.4f; s.noseHeight = 1.08f; s.beltHeight = 1.2f;
                s.deckHeight = 1.2f; s.roofHeight = 1.82f; s.windscreenZ = 0.95f; s.roofFrontZ = 0.35f; s.roofRearZ = -1.95f;
                s.rearWindowZ = -2.15f; s.tailRound = 0.04f; s.noseRound = 0.1f; s.frontAxleZ = 1.48f; s.rearAxleZ = -1.42f;
                s.wheelRadius = 0.43f; s.wheelWidth = 0.3f; s.mass = 2000f;
                break;
        }
        return s;
    }

    /// <summary>
    /// The windscreen base sits 5 cm behind the front end at 5.25, and the nose is almost
    /// roof-high, giving a flat front.
    /// </summary>
    static CarShape BusShape() => new()
    {
        kind = Kind.Bus, length = 10.5f, width = 2.5f, clearance = 0.4f, noseHeight = 2.9f, beltHeight = 1.45f,
        deckHeight = 2.9f, roofHeight = 3.1f, windscreenZ = 5.2f, roofFrontZ = 5.0f, roofRearZ = -5.0f, rearWindowZ = -5.15f,
        cabinWidth = 0.995f, noseRound = 0.2f, tailRound = 0.15f, frontAxleZ = 3.4f, rearAxleZ = -3.0f, wheelRadius = 0.52f,
        wheelWidth = 0.34f, fixedColor = new(0.98f, 0.72f, 0.05f), mass = 9000f, cameraFov = 64f,
    };

    /// <summary>
    /// rearWindowZ equals the tail position, -2.65, so no deck remains. Colour and camera angle
    /// keep their defaults.
    /// </summary>
    static CarShape VanShape() => new()
    {
        kind = Kind.Van, length = 5.3f, width = 2.0f, clearance = 0.35f, noseHeight = 1.05f, beltHeight = 1.25f,
        deckHeight = 2.2f, roofHeight = 2.25f, windscreenZ = 1.85f, roofFrontZ = 1.3f, roofRearZ = -2.6f, rearWindowZ = -2.65f,
        cabinWidth = 0.96f, noseRound = 0.12f, tailRound = 0.05f, frontAxleZ = 1.75f, rearAxleZ = -1.75f, wheelRadius = 0.4f,
        wheelWidth = 0.28f, mass = 2600f,
    };

    /// <summary>
    /// The cab ends at 1.95, leaving 5.75 m to the tail at -3.8.
    /// </summary>
    static CarShape FireTruck() => new()
    {
        kind = Kind.BoxTruck, length = 7.6f, width = 2.4f, clearance = 0.5f, noseHeight = 1.6f, beltHeight = 1.7f,
        deckHeight = 2.6f, roofHeight = 2.75f, windscreenZ = 3.4f, roofFrontZ = 3.05f, roofRearZ = 2.0f, rearWindowZ = 1.95f,
        cabinWidth = 0.97f, noseRound = 0.08f, tailRound = 0.05f, frontAxleZ = 2.6f, rearAxleZ = -2.2f, wheelRadius = 0.52f,
        wheelWidth = 0.34f, fixedColor = new(0.78f, 0.06f, 0.06f), roofLightBar = true, mass = 8000f,
    };

    /// <summary>
    /// The wheel tops reach 1.44, above the 1.05 underside, and WheelTrackX is 1.15 - 0.6 * 0.42 =
    /// 0.898, so widening the wheels also moves them inwards.
    /// </summary>
    static CarShape Monster() => new()
    {
        kind = Kind.Monster, length = 4.6f, width = 2.3f, clearance = 1.05f, noseHeight = 1.65f, beltHeight = 1.8f,
        deckHeight = 1.7f, roofHeight = 2.35f, windscreenZ = 0.55f, roofFrontZ = 0.05f, roofRearZ = -0.7f, rearWindowZ = -0.8f,
        cabinWidth = 0.8f, noseRound = 0.1f, tailRound = 0.05f, frontAxleZ = 1.45f, rearAxleZ = -1.45f, wheelRadius = 0.72f,
        wheelWidth = 0.6f, fourDoors = false, fixedColor = new(0.15f, 0.5f, 0.2f), mass = 3200f,
    };
}
