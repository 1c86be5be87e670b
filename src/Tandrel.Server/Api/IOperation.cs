namespace Tandrel.Server.Api;

/// <summary>The handler of one ("type", "category") pair. One instance serves every request, so it keeps no per-request state.</summary>
public interface IOperation
{
    ValueTask<OperationResult> HandleAsync(OperationContext context);
}
