using Motorman.Content.Trains;
using Motorman.Engine;

namespace Motorman.Content.Tests.Trains;

/// <summary>The trains' templates as the suites about their models load them, and the lists of engines they go through.</summary>
internal static class TrainFixtures
{
    /// <summary>Registers both units and every locomotive under the game's paths.</summary>
    public static void RegisterEngines()
    {
        Templates.Register(TrainTemplates.MumbaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Mumbai));
        Templates.Register(TrainTemplates.ChennaiPath, () => TrainTemplates.BuildEngine(TrainTemplates.Chennai));
        foreach (var r in TrainTemplates.Locomotives) Templates.Register(r.path, () => TrainTemplates.BuildLocomotive(r));
    }

    /// <summary>The engines that carry passengers: both units and the two passenger locomotives.</summary>
    public static TheoryData<string> PassengerEngines() => new()
    {
        TrainTemplates.MumbaiPath, TrainTemplates.ChennaiPath, TrainTemplates.ExpressPath, TrainTemplates.SuperfastPath,
    };
}
