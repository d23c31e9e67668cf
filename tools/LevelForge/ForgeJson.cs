using System.Text.Json.Serialization;

namespace LevelForge;

/// <summary>
/// The forge's JSON, generated at compile time: a worker lives well under a second, and the reflection-based
/// serializer spent tens of milliseconds of it (and of the parent's merge) getting ready.
/// </summary>
[JsonSerializable(typeof(Workers.Record))]
[JsonSerializable(typeof(Shipped.FileResult))]
[JsonSerializable(typeof(Shipped.TutorialItems))]
[JsonSerializable(typeof(Shipped.ElementItems))]
internal sealed partial class ForgeJson : JsonSerializerContext;
