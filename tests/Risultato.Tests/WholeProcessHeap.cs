namespace Risultato.Tests;

/// <summary>Tests that measure the heap (the whole process's, or one thread's allocations) run in this collection, after the others and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessHeap
{
    public const string Name = "whole-process heap";
}
