namespace Motorman.AI;

/// <summary>Drives a computer-driven train: its speed, its stops at signals and stations, and its next targets.</summary>
public sealed partial class AITrainManager : Component
{
}
