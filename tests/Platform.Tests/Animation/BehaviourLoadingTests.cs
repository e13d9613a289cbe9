/*
 * Writes small controller files into a temporary folder, loads them through an asset database and
 * checks the state behaviours that come out. Both tests go through one helper, which splices a
 * behaviour list into the first state of a fixed two-state controller. One test follows behaviours
 * from the loaded record to the copies an animator hands out; the other pins the exact error text,
 * place included, for entries that must be refused.
 */
using Phalanx.Platform.Animation;
using Phalanx.Platform.Assets;
using Phalanx.Platform.Hosting;

namespace Phalanx.Platform.Tests.Animation;

/// <summary>A behaviour kind for controller files.</summary>
public sealed class FxStateNote : AnimatorStateBehaviour
{
    public string note = "";
}

/// <summary>Controller files list state behaviours of derived kinds by their "type", with a name of their own or their state's.</summary>
public sealed class BehaviourLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case writes to a folder
    /// of its own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("phalanx-behaviours-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The argument is pasted as raw JSON inside the brackets of Stand's list, so it must be valid
    /// array content. Walk's entry stays fixed, which gives the tests a second state to compare
    /// with.
    /// </summary>
    private AnimatorController Load(string behaviours)
    {
        // With two dollar signs only doubled braces interpolate; the single braces of the JSON
        // stay literal.
        File.WriteAllText(Path.Combine(_root, "c.controller.asset.json"), $$"""
            { "type": "AnimatorController", "layers": [ { "states": [
                { "name": "Stand", "behaviours": [ {{behaviours}} ] },
                { "name": "Walk", "behaviours": [ { "type": "FxStateNote", "name": "Strider", "note": "w" } ] } ] } ] }
            """);
        // The path is relative to the database root, and the expected error messages begin with
        // this same relative path.
        return new AssetDatabase(_root).Load<AnimatorController>("c.controller.asset.json");
    }

    [Fact]
    public void Behaviours_load_by_type_and_each_animator_copy_is_named()
    {
        using var host = new HeadlessHost();
        var controller = Load("""{ "type": "FxStateNote", "note": "s" }""");
        var loaded = controller.layers[0].states[0].behaviours;
        Assert.Equal("s", Assert.IsType<FxStateNote>(Assert.Single(loaded)).note);

        var animator = new GameObject("logic").AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        var copies = animator.GetBehaviours<FxStateNote>();
        Assert.Equal(["Stand", "Strider"], copies.Select(b => b.Name));
        Assert.Equal(["s", "w"], copies.Select(b => b.note));
        // The file's own record keeps its empty name: the state's name goes on the animator's copy only.
        Assert.Equal("", loaded[0].Name);
    }

    [Theory]
    [InlineData("""{ "note": "s" }""", "c.controller.asset.json: layers[0].states[0].behaviours[0].type: missing \"type\" (a class name)")]
    [InlineData("""{ "type": "Animator" }""", "c.controller.asset.json: layers[0].states[0].behaviours[0].type: Animator is not an AnimatorStateBehaviour")]
    [InlineData("""{ "type": "FxStateNote", "nite": "s" }""", "c.controller.asset.json: layers[0].states[0].behaviours[0].nite: unknown field 'nite' of FxStateNote")]
    public void A_behaviour_entry_without_a_behaviour_kind_or_with_a_wrong_field_is_refused_with_its_place(string entry, string message)
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<AssetLoadException>(() => Load(entry));
        Assert.Equal(message, error.Message);
    }
}
