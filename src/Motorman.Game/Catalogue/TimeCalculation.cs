namespace Motorman.Catalogue;

/// <summary>The time stamp of the last catalogue check. The stored form keeps the
/// <see cref="DateTime.Kind"/> with the ticks.</summary>
public sealed class TimeCalculation : SerializationMorvell
{
    public DateTime storedTime;
}
