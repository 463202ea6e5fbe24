namespace VantorGames.Content;

/// <summary>What a placeable object is for, as far as course layout is concerned.</summary>
public enum PlaceableKind { Collectable, Obstacle, Side }

/// <summary>
/// One registry slot as the course layout sees it: the x range the object ever covers relative to where it is
/// placed (moving ones included), its depth along z, and how many copies its pool makes up front.
/// </summary>
public sealed record PlaceableInfo(int Id, string Name, PlaceableKind Kind, float SweepMinX, float SweepMaxX, float Depth, int PoolSize)
{
    public bool IsObstacle => Kind == PlaceableKind.Obstacle;
}

/// <summary>
/// The object registry of the level data asset, slot by slot. The index is the template id level files use. Pool
/// sizes cover the most copies any shipped level places (a content test keeps it so), with a little to spare.
/// </summary>
public static class PlaceableObjects
{
    public const int Jelly = 0, JellyRow = 1, Cone = 2, Block = 3, BollardLine = 4, Slider = 5, Spinner = 6,
        BigJelly = 7, Statue = 8, Shuttle = 9, Popper = 10;

    /// <summary>The slot a chest key may take the place of.</summary>
    public const int ChestKeySlot = BigJelly;

    public static readonly PlaceableInfo[] All =
    {
        new(Jelly, "Jelly", PlaceableKind.Collectable, -0.3f, 0.3f, 0.6f, 24),
        new(JellyRow, "JellyRow", PlaceableKind.Collectable, -0.3f, 0.3f, 3.6f, 30),
        new(Cone, "Cone", PlaceableKind.Obstacle, -0.4f, 0.4f, 0.8f, 18),
        new(Block, "Block", PlaceableKind.Obstacle, -0.7f, 0.7f, 1.0f, 21),
        // three bollards across, 0.6 apart
        new(BollardLine, "BollardLine", PlaceableKind.Obstacle, -0.85f, 0.85f, 0.5f, 18),
        // a block 0.7 wide sliding 1.2 to the right of where it is placed
        new(Slider, "Slider", PlaceableKind.Obstacle, -0.35f, 1.55f, 0.7f, 27),
        // a bar turning about its middle, arm 0.95
        new(Spinner, "Spinner", PlaceableKind.Obstacle, -0.95f, 0.95f, 1.9f, 18),
        new(BigJelly, "BigJelly", PlaceableKind.Collectable, -0.45f, 0.45f, 0.9f, 15),
        new(Statue, "Statue", PlaceableKind.Side, -0.8f, 0.8f, 1.6f, 54),
        // a block shuttling 1.2 to the right and back, in two legs
        new(Shuttle, "Shuttle", PlaceableKind.Obstacle, -0.4f, 1.6f, 0.8f, 15),
        // a block that pops up out of the ground and sinks again
        new(Popper, "Popper", PlaceableKind.Obstacle, -0.5f, 0.5f, 1.0f, 21),
    };
}
