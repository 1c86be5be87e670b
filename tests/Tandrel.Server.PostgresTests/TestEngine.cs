namespace Tandrel.Server.Tests;

/// <summary>The database engine this test project runs the server tests on: every test server gets its own PostgreSQL database.</summary>
internal static class TestEngine
{
    public const string Provider = "postgresql";
}
