namespace Tandrel.EndToEnd.Tests.Accounts;

/// <summary>The account tests use the class-wide transport, message box and lock screen: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AccountsCollection
{
    public const string Name = "Accounts";
}
