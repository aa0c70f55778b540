using System.Diagnostics.CodeAnalysis;

namespace Mortival.GameServer.Storage;

/// <summary>The outcome of a store operation that the rules can refuse: a value, or a failure and nothing changed.</summary>
public readonly struct StoreResult<T>
{
    private StoreResult(T? value, StoreFailure? failure)
    {
        Value = value;
        Failure = failure;
    }

    public T? Value { get; }

    public StoreFailure? Failure { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Failure))]
    public bool Ok => Failure is null;

    public static StoreResult<T> Success(T value) => new(value, null);

    public static StoreResult<T> Fail(StoreFailureKind kind, string message) => new(default, new StoreFailure(kind, message));

    public static implicit operator StoreResult<T>(StoreFailure failure) => new(default, failure);
}
