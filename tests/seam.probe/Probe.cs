using Lifebubble.Platform;

// Game code that must not compile: each member is a way past the platform that the game must not have.
public static class SeamProbe
{
    // A file opened by its path: the game keeps its state in the preferences store.
    public static System.IO.StreamReader OpenFile(string path) => new(path, detectEncodingFromByteOrderMarks: true);

    // The app's own store, which only the app opens.
    public static IPreferences OpenStore(string directory) => new SqlitePreferences(directory);
}
