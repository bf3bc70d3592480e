/*
 * Checks that JSON scene files turn into live objects with the right values, and that broken ones
 * are refused with an exact message. Both paths go through Host, which builds a headless runtime
 * whose scene provider reads from a given assets folder and knows the Probe component. The
 * round-trip test starts a fixture scene and compares Probe's fields with the values stored there.
 * The failure tests write a small scene to a temporary folder, load it with LoadSceneNow and
 * inspect the exception and the runtime afterwards.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Engine.Tests;

/// <summary>
/// Scene files match these names with their exact case: the file text "Flapping" is refused
/// although FLAPPING exists.
/// </summary>
public enum ProbeMode { IDLE, FLAPPING }

/// <summary>
/// A plain class rather than a Component, so the loader has to build it as a nested value inside
/// Probe.entry instead of attaching it to an object.
/// </summary>
public sealed class ProbeEntry
{
    public int Score;
    public string Label = "";
}

/// <summary>
/// Has a field for each kind of value the loader must convert. Scene JSON and the expected error
/// texts use the class and field names, so a rename here has to be carried into the fixtures and
/// the cases below.
/// </summary>
public sealed class Probe : Component
{
    public float Speed;
    public int Lives;
    public bool Flying;
    public string Title = "";
    public ProbeMode Mode;
    public Vector3 Offset;
    public Color Tint;
    public List<float> Heights = new();
    public string[] Names = Array.Empty<string>();
    /// <summary>
    /// This field and the next two are filled from ids in the scene. The declared type decides what
    /// an id resolves to: the object itself, a component on it, or its Transform.
    /// </summary>
    public GameObject? target;
    public Probe? targetProbe;
    public Transform? child;
    /// <summary>
    /// Holds a prefab as an inactive template to be copied with Instantiate, unlike target, which
    /// points at an object already placed in the scene.
    /// </summary>
    public GameObject? medalTemplate;
    public List<GameObject> others = new();
    public ProbeEntry? entry;
}

public class SceneFileTests
{
    /// <summary>
    /// Resolved from the test binary's folder, not the working directory, so the fixtures must be
    /// copied to the build output.
    /// </summary>
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Fixtures", "assets");

    /// <summary>
    /// The provider needs host.Runtime, so it is installed after the host exists and before a scene
    /// is loaded. Probe must be registered, because a type missing from the registry stops the load
    /// with "unknown component type".
    /// </summary>
    private static HeadlessHost Host(string? assetsRoot = null)
    {
        var host = new HeadlessHost();
        var registry = ComponentRegistry.WithEngineComponents().Register<Probe>();
        host.Runtime.Scenes.Provider = new JsonSceneProvider(assetsRoot ?? Assets, registry, host.Runtime);
        return host;
    }

    [Fact]
    public void Scene_file_builds_objects_components_fields_references_and_prefab_instances()
    {
        var host = Host();
        host.Start("RoundTrip");
        var owl = host.Runtime.FindWithTag("Player")!;
        var p = owl.GetComponent<Probe>()!;
        Assert.Equal(new Vector3(1.5f, -2, 0), owl.Transform.Position);
        Assert.Equal(10f, owl.Transform.Rotation);
        Assert.Equal(new Vector3(2, 2, 2), owl.Transform.LocalScale);
        Assert.Equal((3.5f, 3, true, "Jörg ß", ProbeMode.FLAPPING), (p.Speed, p.Lives, p.Flying, p.Title, p.Mode));
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        // Colour channels are stored as fractions of 255, so the half-strength ones are 128 / 255,
        // about 0.502, and not exactly 0.5.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), p.Tint);
        Assert.Equal(new[] { 1f, 2.5f }, p.Heights);
        Assert.Equal(new[] { "a", "b" }, p.Names);
        Assert.Equal("Medal 2", p.target!.Name);
        Assert.Equal("MedalProbeHolder", p.targetProbe!.Name);
        Assert.False(p.child!.GameObject.ActiveSelf);
        // Single also proves that the list holds one element, and Same that both references lead
        // to one instance rather than two copies.
        Assert.Same(p.target, p.others.Single());
        Assert.Equal(7, p.entry!.Score);

        var medal = p.target;
        var mp = medal.GetComponent<Probe>()!;
        Assert.Equal("Orden", medal.Tag);
        Assert.Equal(20, mp.Lives); // override wins over the prefab's 10
        Assert.Same(medal.Transform.Find("Sign"), mp.child); // ids inside a prefab are its own
        Assert.Equal(new Vector3(5, 1, 0), medal.Transform.Position);

        Assert.NotNull(p.medalTemplate);
        Assert.False(p.medalTemplate!.ActiveInHierarchy);
        var spawned = host.Runtime.Instantiate(p.medalTemplate);
        Assert.True(spawned.ActiveInHierarchy);
        // The prefab's own 10 shows that the override of 20 on the placed medal did not leak into
        // the template.
        Assert.Equal(10, spawned.GetComponent<Probe>()!.Lives);
    }

    /// <summary>
    /// Each case holds one defect. While the component type is unknown the path uses its index, as
    /// in components[0].type; once it is known the path uses the type name, as in Probe.Lives. Text
    /// that does not parse has no object to name, so just the file is reported. The temporary root
    /// has no prefabs folder, so the two prefab cases also require the additions to be refused
    /// before the absent prefab file is reported.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Missing" } ] } ] }""", "Bad.json, object 'A', field 'components[0].type': unknown component type 'Missing'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Lives": 2.5 } ] } ] }""", "Bad.json, object 'A', field 'Probe.Lives': expected a whole number, got 2.5")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "target": { "ref": "nobody" } } ] } ] }""", "Bad.json, object 'A', field 'Probe.target': no object or component with id 'nobody'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Mode": "Flapping" } ] } ] }""", "Bad.json, object 'A', field 'Probe.Mode': expected one of IDLE, FLAPPING")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Speeed": 1 } ] } ] }""", "Bad.json, object 'A', field 'Probe.Speeed': Probe has no settable field 'Speeed'")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [1] } ] }""", "Bad.json, object 'A', field 'position': expected an array of 2 to 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "tag": "Player", "scale": "big" } ] }""", "Bad.json, object 'A', field 'scale': expected an array of 2 to 3 numbers")]
    [InlineData("""{ "objects": [ { "name": "A", "prefab": "prefabs/Medal.json", "children": [ { "name": "Extra" } ] } ] }""", "Bad.json, object 'A', field 'children': a prefab instance cannot add")]
    [InlineData("""{ "objects": [ { "name": "A", "prefab": "prefabs/Medal.json", "components": [ { "type": "Probe" } ] } ] }""", "Bad.json, object 'A', field 'components': a prefab instance cannot add")]
    [InlineData("""{ "objects": [ { "name": "A" }, """, "Bad.json: not valid JSON")]
    public void Bad_scene_files_name_file_object_and_field_and_load_nothing(string json, string expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "kravel-scenes-" + Guid.NewGuid().ToString("N"));
        // The provider looks up scene "Bad" as scenes/Bad.json below its root, hence the
        // subfolder.
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Bad.json"), json);
        try
        {
            var host = Host(root);
            var ex = Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadSceneNow("Bad"));
            // Dropping the folder prefix keeps the expected texts short, and Contains lets a
            // message go on after the quoted part.
            Assert.Contains(expected, ex.Message.Replace("scenes/Bad.json", "Bad.json"));
            // A failed load must leave nothing behind, even where valid data such as the name and
            // tag comes before the bad field.
            Assert.Equal(0, host.Runtime.Scenes.SceneCount);
            Assert.Null(host.Runtime.Find("A"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Scene_names_cannot_leave_the_assets_folder()
    {
        var host = Host();
        // The message is checked as well as the type, because a merely absent scene file could
        // raise the same exception.
        var ex = Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadSceneNow("../../etc/passwd"));
        Assert.Contains("leaves the assets folder", ex.Message);
    }
}
