/// <summary>
/// Holds a single empty fact, which passes once the test runner executes it.
/// </summary>
public class T { [Xunit.Fact] public void A() { } }
