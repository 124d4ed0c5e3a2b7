namespace Risultato.Tests;

/// <summary>Tests that measure the whole process's heap run in this collection, after the others and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessHeap
{
    public const string Name = "whole-process heap";
}
