namespace Kravel.Engine.Scenes;

/// <summary>A scene or prefab file that cannot be loaded; the message names the file, the object and the field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string? objectName, string? field, string detail, Exception? inner = null)
        : base(Format(file, objectName, field, detail), inner)
    {
        File = file;
        ObjectName = objectName;
        Field = field;
        Detail = detail;
    }

    public string File { get; }
    public string? ObjectName { get; }
    public string? Field { get; }
    public string Detail { get; }

    private static string Format(string file, string? obj, string? field, string detail)
    {
        var where = file;
        if (obj is not null) where += $", object '{obj}'";
        if (field is not null) where += $", field '{field}'";
        return $"{where}: {detail}";
    }
}
