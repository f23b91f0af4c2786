using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Framework.Generators;

/// <summary>
/// An immutable array compared by its items, so that pipeline values holding one compare by content: the
/// generator driver keeps a step's earlier result, and skips what depends on it, when the new value is equal.
/// </summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    private readonly ImmutableArray<T> items;

    public EquatableArray(IEnumerable<T> items) { this.items = items.ToImmutableArray(); }

    private ImmutableArray<T> Items => items.IsDefault ? ImmutableArray<T>.Empty : items;

    public bool Equals(EquatableArray<T> other) => Items.SequenceEqual(other.Items);

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int h = 17;
        foreach (var item in Items) h = h * 31 + item.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)Items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One generated file: its hint name and its text.</summary>
internal sealed record GeneratedFile(string HintName, string Text);

/// <summary>
/// A diagnostic as plain values: its descriptor's id, its formatted arguments and where it points. A
/// <see cref="Location"/> would hold its syntax tree, and with it the compilation, from one edit to the next.
/// </summary>
internal sealed record DiagnosticInfo(string Id, EquatableArray<string> Args, string? Path, TextSpan Span, LinePositionSpan Lines)
{
    public static DiagnosticInfo Create(DiagnosticDescriptor d, Location? loc, object[] args)
    {
        var texts = new EquatableArray<string>(args.Select(a => a?.ToString() ?? ""));
        if (loc is null || !loc.IsInSource) return new DiagnosticInfo(d.Id, texts, null, default, default);
        var lines = loc.GetLineSpan();
        return new DiagnosticInfo(d.Id, texts, lines.Path, loc.SourceSpan, lines.Span);
    }

    public Diagnostic ToDiagnostic(DiagnosticDescriptor d)
    {
        var loc = Path is null ? Location.None : Location.Create(Path, Span, Lines);
        return Diagnostic.Create(d, loc, Args.Cast<object>().ToArray());
    }
}

/// <summary>Everything the generator produces for one compilation: the model its outputs are made from.</summary>
internal sealed record BindingOutput(EquatableArray<GeneratedFile> Files, EquatableArray<DiagnosticInfo> Diagnostics);
