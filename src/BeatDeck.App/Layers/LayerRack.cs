using BeatDeck.App.Shell;
using BeatDeck.Engine;
using BeatDeck.Engine.Audio;

namespace BeatDeck.App.Layers;

/// <summary>
/// Sits on the `Layers` root: the seventeen layer objects under it, each with its looping audio
/// source and one kit loader per folder its section takes, and the transport over them.
/// </summary>
public sealed class LayerRack : Component
{
    private readonly Dictionary<(int Layer, string Folder), Component> _kit = new();
    private readonly Engine.Ui.Label?[] _names = new Engine.Ui.Label?[LoopLayers.All.Length];

    public AudioMixer Mixer { get; private set; } = null!;
    public SceneObject[] Objects { get; private set; } = [];
    public AudioSource[] Sources { get; private set; } = [];
    public LayersController Controller { get; private set; } = null!;

    /// <summary>Fills the shared `Layers` root once (and gives the screen its mixer); later calls return the rack already there.</summary>
    public static LayerRack Fill(SharedRoots roots)
    {
        var rack = Fill(roots.Layers, roots.Mixer);
        roots.Mixer ??= rack.Mixer;
        return rack;
    }

    /// <summary>Fills <paramref name="root"/> with the layers once; later calls return the rack already there.</summary>
    public static LayerRack Fill(SceneObject root, AudioMixer? mixer = null)
    {
        if (root.GetComponent<LayerRack>() is { } built) return built;
        var rack = root.AddComponent<LayerRack>();
        rack.Mixer = BeatDeck.App.Mixer.MixerAsset.Build(mixer);
        // What the browser's line names (the last sound a loader took) until the browser is built.
        var loadedObj = new SceneObject("LoadedName", root);
        loadedObj.SetActive(false);
        rack.LoadedName = loadedObj.AddComponent<Engine.Ui.Label>();
        var objects = new SceneObject[LoopLayers.All.Length];
        var sources = new AudioSource[objects.Length];
        foreach (var layer in LoopLayers.All)
        {
            var o = new SceneObject(layer.Name, root);
            var source = o.AddComponent<AudioSource>();
            source.Loop = true;
            LayerRouting.Route(source, layer, rack.Mixer);
            o.AddComponent<Tamberly.UnmuteController>();
            // The loaders name what they load here until the Workspace's cards take over.
            var name = new SceneObject("SoundName", o);
            name.SetActive(false);
            var label = name.AddComponent<Engine.Ui.Label>();
            label.Text = "Empty";
            rack._names[layer.Index] = label;
            foreach (var folder in LoopLayers.FoldersOf(layer.Section))
            {
                var type = LoaderBindings.Type(folder.KitLoader)!;
                var loader = o.AddComponent(type);
                LoaderBindings.SetLabels(loader, label, rack.LoadedName);
                rack._kit[(layer.Index, folder.Path)] = loader;
            }
            objects[layer.Index] = o;
            sources[layer.Index] = source;
            Playback.Transport.Of(root)?.Follow(source);
        }
        rack.Objects = objects;
        rack.Sources = sources;
        var controller = root.AddComponent<LayersController>();
        controller.Layers = sources;
        controller.RandomizeProbablility = 0.5;
        rack.Controller = controller;
        Playback.Transport.Of(root)?.Drive(controller);
        return rack;
    }

    public AudioSource Source(LayerInfo layer) => Sources[layer.Index];

    /// <summary>The name of what <paramref name="layer"/> holds, kept while no card shows it (the Workspace not built yet); null after.</summary>
    public Engine.Ui.Label? SoundName(LayerInfo layer) => _names[layer.Index];

    /// <summary>The name of the sound a loader took last, kept while the browser is not built; null after.</summary>
    public Engine.Ui.Label? LoadedName { get; private set; }

    /// <summary>The cards and the browser show the names now: the kept ones go.</summary>
    public void ReleaseNames()
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (_names[i] is { } name) SceneObject.Destroy(name.SceneObject);
            _names[i] = null;
        }
        if (LoadedName != null) SceneObject.Destroy(LoadedName.SceneObject);
        LoadedName = null;
    }

    /// <summary>The kit loader for <paramref name="folder"/> on <paramref name="layer"/>; null when its section does not take that folder.</summary>
    public Component? KitLoader(LayerInfo layer, LoaderFolder folder) =>
        _kit.TryGetValue((layer.Index, folder.Path), out var c) ? c : null;

    /// <summary>Points the two labels of every kit loader of <paramref name="layer"/>.</summary>
    public void SetLabels(LayerInfo layer, Engine.Ui.Label channel, Engine.Ui.Label browser)
    {
        foreach (var ((index, _), loader) in _kit)
        {
            if (index == layer.Index) LoaderBindings.SetLabels(loader, channel, browser);
        }
    }
}
