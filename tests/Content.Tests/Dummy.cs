/// <summary>
/// Holds one test with an empty body, which therefore passes.
/// </summary>
public class Dummy { [Xunit.Fact] public void Ok(){} }
