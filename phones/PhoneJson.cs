using System.Text.Json.Serialization;

namespace Quibbix.Phones;

/// <summary>Every message the server writes or reads, serialised without reflection so the native build keeps it.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(StateMessage))]
[JsonSerializable(typeof(HelloMessage))]
[JsonSerializable(typeof(ErrorMessage))]
[JsonSerializable(typeof(AskMessage))]
internal sealed partial class PhoneJson : JsonSerializerContext;

/// <summary>The game as one phone sees it; <see cref="Words"/> only ever on the holder's copy.</summary>
internal sealed record StateMessage(
    string Type,
    string Stage,
    string Team,
    ScoreLine[] Board,
    int Turn,
    int? Holder,
    int You,
    int Seconds,
    bool[] Ticks,
    string Winner,
    string[]? Words);

internal sealed record ScoreLine(string Team, int Score);

/// <summary>The first message on a connection: which phone this is, and the token that names it again after a reconnect.</summary>
internal sealed record HelloMessage(string Type, int You, string Token);

internal sealed record ErrorMessage(string Type, string Reason);

/// <summary>What a phone sends: "take", "start", "tick" (with turn, slot, on) or "done" (with turn).</summary>
internal sealed record AskMessage(string? Ask, int Turn, int Slot, bool On);
