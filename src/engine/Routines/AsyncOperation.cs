namespace Corvel.Engine.Routines;

/// <summary>Work that finishes later; a routine that yields it resumes once <see cref="IsDone"/> is true.</summary>
public abstract class AsyncOperation
{
    /// <summary>True once the work has finished, successfully or not.</summary>
    public abstract bool IsDone { get; }
}
