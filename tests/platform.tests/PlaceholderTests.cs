/// <summary>
/// Holds one empty test, which passes once the project builds.
/// </summary>
public class PlaceholderTests { [Fact] public void Builds() { } }
