namespace Motorman.Engine;

/// <summary>Anything a stepped task can wait on with <c>Wait.For</c>: a request, a bundle load, another task.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
