using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Engine;

namespace VantorGames;

/// <summary>
/// The store's records described at compile time. A build compiled ahead of time cannot make reflection's
/// serializers for their enum and number members, so every build reads and writes them through this.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyProperties = true, IgnoreReadOnlyFields = true)]
[JsonSerializable(typeof(InventoryItemList))]
[JsonSerializable(typeof(CharacterModel))]
internal sealed partial class StoreJson : JsonSerializerContext
{
    // Given before any of the game's code runs, so before the first store file is read.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Register() => JsonRecords.UseGenerated(Default);
#pragma warning restore CA2255
}
