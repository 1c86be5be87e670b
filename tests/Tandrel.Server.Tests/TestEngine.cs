namespace Tandrel.Server.Tests;

/// <summary>The database engine this test project runs the server tests on (the PostgreSQL project has its own copy of this file).</summary>
internal static class TestEngine
{
    public const string Provider = "sqlite";
}
