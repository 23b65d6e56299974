/*
 * Feeds a script's commands to the host's input sink and checks the scene against them, as one
 * coroutine. Advance steps the enumerator made by Run; a yield in Run, Click or DoSelect hands one
 * frame to the host, with that frame's input issued just before it. Commands that name an object
 * go through Resolve, which searches with Find and reports a miss through Fail, the one place that
 * counts failures. The host calls Advance before each frame until it returns false, and then reads
 * ExitCode.
 */
using System.Numerics;
using BeatDeck.Engine.Hosting;
using BeatDeck.Engine.Ui;

namespace BeatDeck.Engine.Automation;

/// <summary>
/// Plays an automation script against a host, a frame at a time: <see cref="Advance"/> runs the
/// commands that need no frame and issues the input of the next one, then returns so the host can
/// run that frame. A failed expectation or an unknown name is written to the error writer and the
/// script goes on; the exit code is 1 if anything failed.
/// </summary>
public sealed class ScriptRunner
{
    private readonly AppHost _host;
    private readonly IReadOnlyList<ScriptCommand> _commands;
    private readonly TextWriter _errors;
    /// <summary>
    /// Holds the place in the script between frames. It is made by the first Advance, so nothing
    /// reaches the host before that.
    /// </summary>
    private IEnumerator<bool>? _run;

    internal ScriptRunner(AppHost host, IReadOnlyList<ScriptCommand> commands, TextWriter errors)
    {
        _host = host;
        _commands = commands;
        _errors = errors;
    }

    /// <summary>
    /// Set when the enumerator runs out, not when the last frame is handed over: a script ending in
    /// a tap needs one more Advance to finish.
    /// </summary>
    public bool Finished { get; private set; }
    /// <summary>
    /// Set by the quit command, whose Advance call already returns false; commands after it are not
    /// played.
    /// </summary>
    public bool QuitRequested { get; private set; }
    public int Failures { get; private set; }
    /// <summary>
    /// Follows Failures as the script runs, so it is final only once Finished is true.
    /// </summary>
    public int ExitCode => Failures > 0 ? 1 : 0;

    /// <summary>Runs the script up to the next frame it needs; false when it has ended.</summary>
    public bool Advance()
    {
        if (Finished) return false;
        _run ??= Run().GetEnumerator();
        var rt = _host.Runtime;
        // Done before each step, so the commands run with this host's runtime current even if
        // another was made current since the last frame.
        rt.MakeCurrent();
        // Only whether there is a next step matters; the yielded value itself is not read.
        if (_run.MoveNext()) return true;
        Finished = true;
        return false;
    }

    private Runtime Rt => _host.Runtime;
    private IInputSink Input => _host.Input;

    /// <summary>
    /// Records and returns without throwing, so the caller must leave the command itself or it
    /// would carry on without its target.
    /// </summary>
    private void Fail(ScriptCommand c, string reason)
    {
        Failures++;
        _errors.WriteLine($"script line {c.LineNumber}: {c.Line}");
        _errors.WriteLine($"  {reason}");
    }

    /// <summary>Each yield lets one frame run.</summary>
    private IEnumerable<bool> Run()
    {
        foreach (var cmd in _commands)
        {
            if (QuitRequested) yield break;
            switch (cmd)
            {
                case WaitFrames w:
                    // "wait 0f" yields nothing and goes straight to the next command.
                    for (int i = 0; i < w.Frames; i++) yield return true;
                    break;
                case WaitSeconds w:
                {
                    // The end is fixed once, from the time at which the command starts. The 1e-7
                    // slack below absorbs rounding in summed frame times, so a sum a hair under
                    // the goal does not cost an extra frame.
                    double until = Rt.ElapsedTime + w.Seconds;
                    while (Rt.ElapsedTime < until - 1e-7) yield return true;
                    break;
                }
                case Tap t:
                {
                    // Target has already reported the failure; break leaves only the switch, and
                    // the script goes on with the next command.
                    if (Target(t, t.Name) is not { } p) break;
                    // Click is lazy: its input is sent only as it is enumerated, and its yields
                    // must be passed on for the frames to run.
                    foreach (var f in Click(p)) yield return f;
                    break;
                }
                case DoubleClick dc:
                {
                    if (Target(dc, dc.Name) is not { } p) break;
                    // Both clicks use the point found before the first one, four frames in all,
                    // even if the object moves in between.
                    foreach (var f in Click(p)) yield return f;
                    foreach (var f in Click(p)) yield return f;
                    break;
                }
                case DropFile df:
                {
                    if (Target(df, df.Name) is not { } p) break;
                    // A relative path is taken from the process's current directory, as for
                    // screenshots and dumps.
                    Input.DropFile(Path.GetFullPath(df.Path), p);
                    yield return true;
                    break;
                }
                case Scroll sc:
                {
                    if (Target(sc, sc.Name) is not { } p) break;
                    // Input.Scroll takes no position, so the pointer has to be moved over the
                    // object first.
                    Input.PointerMove(PointerIds.Mouse, p);
                    // A notch a frame, as a wheel turns; the sink's y is positive away from the user.
                    var notch = new Vector2(0, -Math.Sign(sc.Notches));
                    // Three notches send (0, -1) in three successive frames; -3 sends (0, 1) three
                    // times.
                    for (int i = 0; i < Math.Abs(sc.Notches); i++)
                    {
                        Input.Scroll(PointerIds.Mouse, notch);
                        yield return true;
                    }
                    break;
                }
                case TypeText tt:
                    // Looks at the focus as it is now, so the field must have been tapped by an
                    // earlier command, whose frames have run.
                    if (Rt.Ui.Focused is not { IsActiveAndEnabled: true })
                    {
                        Fail(tt, "no text field has the focus (tap one first)");
                        break;
                    }
                    Input.TypeText(tt.Text);
                    yield return true;
                    break;
                case Press p:
                {
                    if (Target(p, p.Name) is not { } at) break;
                    Input.PointerMove(PointerIds.Mouse, at);
                    // No matching PointerUp here: the button stays down while later commands run,
                    // until a release.
                    Input.PointerDown(PointerIds.Mouse, at);
                    yield return true;
                    break;
                }
                case Release r:
                {
                    if (Target(r, r.Name) is not { } at) break;
                    // Moves to the named object before letting go, so the release lands there and
                    // not where the press was.
                    Input.PointerMove(PointerIds.Mouse, at);
                    Input.PointerUp(PointerIds.Mouse, at);
                    yield return true;
                    break;
                }
                case Hover h:
                {
                    if (Target(h, h.Name) is not { } at) break;
                    Input.PointerMove(PointerIds.Mouse, at);
                    yield return true;
                    break;
                }
                case Unhover:
                    // Needs no target, so it cannot fail.
                    Input.PointerLeave(PointerIds.Mouse);
                    yield return true;
                    break;
                case Drag d:
                {
                    // Needs the rectangle and not just the centre, hence Resolve in place of
                    // Target.
                    var o = Resolve(d, d.Name, mustBeShown: true);
                    if (o == null) break;
                    var r = o.Transform.WorldRect;
                    // With X = 100 and a width of 200, a fraction of 0.25 gives x = 150.
                    Vector2 At(float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);
                    // Both ends are worked out before the press, so an object that moves with the
                    // drag does not bend the path.
                    var from = At(d.X1, d.Y1);
                    var to = At(d.X2, d.Y2);
                    Input.PointerMove(PointerIds.Mouse, from);
                    Input.PointerDown(PointerIds.Mouse, from);
                    yield return true;
                    // Starts at 1 because the press already stands at 0. The last step has the
                    // fraction 1 and lands on the end point before the release; 10 steps take 12
                    // frames with press and release.
                    for (int i = 1; i <= d.Steps; i++)
                    {
                        Input.PointerMove(PointerIds.Mouse, Vector2.Lerp(from, to, i / (float)d.Steps));
                        yield return true;
                    }
                    Input.PointerUp(PointerIds.Mouse, to);
                    yield return true;
                    break;
                }
                case AppCommand a:
                {
                    // Looked up when the command is played, so the same verb may work in one scene
                    // and fail in another.
                    if (!Rt.ScriptVerbs.TryGetValue(a.Verb, out var run))
                    {
                        Fail(a, $"'{a.Verb}' is not available in this scene");
                        break;
                    }
                    // A verb returns null for success or the reason it failed. An exception counts
                    // as a failure too, so one bad verb does not end the script.
                    string? failure;
                    try { failure = run(a.Argument); }
                    catch (Exception ex) { failure = ex.Message; }
                    if (failure != null) Fail(a, failure);
                    // Stands outside the try because C# allows no yield in a try block with a
                    // catch; the frame runs whether or not the verb failed.
                    yield return true;
                    break;
                }
                case PressKey k:
                    // Modifiers go with the key-down only; the key-up a frame later names just the
                    // key.
                    if (k.Modifiers != KeyModifiers.None) Input.KeyDown(k.Key, KeyPositions.OnUsLayout(k.Key), k.Modifiers);
                    else Input.KeyDown(k.Key, KeyPositions.OnUsLayout(k.Key));
                    yield return true;
                    Input.KeyUp(k.Key, KeyPositions.OnUsLayout(k.Key));
                    yield return true;
                    break;
                case KeyDown k:
                    // Leaves the key held over the following commands until a keyup for it.
                    Input.KeyDown(k.Key, k.Position);
                    yield return true;
                    break;
                case KeyUp k:
                    Input.KeyUp(k.Key, k.Position);
                    yield return true;
                    break;
                case Select s:
                    foreach (var f in DoSelect(s)) yield return f;
                    break;
                case Screenshot s:
                    // Runs no frame. The listed exceptions become a script failure; any other
                    // passes out of Advance to the host.
                    try
                    {
                        _host.SaveScreenshot(Path.GetFullPath(s.File));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
                    {
                        Fail(s, $"could not write the screenshot: {ex.Message}");
                    }
                    break;
                case Dump d:
                    try
                    {
                        SceneDump.Write(Rt, Path.GetFullPath(d.File));
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        Fail(d, $"could not write the dump: {ex.Message}");
                    }
                    break;
                case ExpectText e:
                {
                    // Inactive objects are accepted, so the text of something hidden can be
                    // checked.
                    var o = Resolve(e, e.Name, mustBeShown: false);
                    if (o == null) break;
                    // Searches children as well, so naming a button finds its caption.
                    var text = SceneDump.TextOf(o, searchChildren: true);
                    if (text == null) Fail(e, $"'{e.Name}' shows no text");
                    else if (text != e.Text) Fail(e, $"expected text \"{e.Text}\", found \"{text}\"");
                    break;
                }
                case ExpectShown e:
                {
                    var o = Resolve(e, e.Name, mustBeShown: false);
                    // A name that matches nothing is a failure even for "expect-shown NAME false":
                    // the object has to exist.
                    if (o == null) break;
                    bool shown = SceneDump.IsShown(o);
                    if (shown != e.Shown) Fail(e, $"'{e.Name}' is {(shown ? "shown" : "not shown")}");
                    break;
                }
                case ExpectLog e:
                    // Searches the lines logged up to now and does not wait, so a script must
                    // first let the frames run that produce the line.
                    if (!_host.LogLines.Any(l => l.Contains(e.Text, StringComparison.Ordinal)))
                        Fail(e, $"no log line so far contains \"{e.Text}\"");
                    break;
                case Quit:
                    QuitRequested = true;
                    yield break;
            }
        }
    }

    /// <summary>
    /// Picks as a user would, with one click to open the list and one on the row, then checks that
    /// the value took.
    /// </summary>
    private IEnumerable<bool> DoSelect(Select s)
    {
        var o = Resolve(s, s.Name, mustBeShown: true);
        if (o == null) yield break;
        var dd = o.GetComponent<Dropdown>();
        if (dd == null)
        {
            Fail(s, $"'{s.Name}' is not a drop-down");
            yield break;
        }
        // With 4 options the valid indexes are 0 to 3; the parser has already refused negative
        // ones.
        if (s.Index >= dd.Options.Count)
        {
            Fail(s, $"'{s.Name}' has {dd.Options.Count} options, there is no index {s.Index}");
            yield break;
        }
        var centre = Centre(o);
        // A list that is already open skips this click. Otherwise the click takes two frames and
        // up to three more are allowed for opening.
        if (!dd.IsExpanded)
        {
            foreach (var f in Click(centre)) yield return f;
            // The list may open over a frame or two.
            for (int i = 0; i < 3 && !dd.IsExpanded; i++) yield return true;
        }
        if (!dd.IsExpanded)
        {
            Fail(s, $"'{s.Name}' did not open");
            yield break;
        }
        // The open list is drawn by the UI over everything; its rows have fixed places.
        var row = dd.OptionRect(s.Index);
        // The row's place is asked for only once the list is open, and the two frames of this
        // click pass before the value is compared.
        foreach (var f in Click(new Vector2(row.CenterX, row.CenterY))) yield return f;
        if (dd.Value != s.Index) Fail(s, $"'{s.Name}' shows option {dd.Value} after picking {s.Index}");
    }

    /// <summary>Press and release at one point, a frame each, like a mouse click.</summary>
    private IEnumerable<bool> Click(Vector2 p)
    {
        // The move comes first so that the pointer is already at the point when the button goes
        // down.
        Input.PointerMove(PointerIds.Mouse, p);
        Input.PointerDown(PointerIds.Mouse, p);
        yield return true;
        Input.PointerUp(PointerIds.Mouse, p);
        yield return true;
    }

    private static Vector2 Centre(SceneObject o)
    {
        var r = o.Transform.WorldRect;
        return new Vector2(r.CenterX, r.CenterY);
    }

    /// <summary>
    /// Null means the failure has been recorded, so callers just skip the command.
    /// </summary>
    private Vector2? Target(ScriptCommand c, string name)
    {
        var o = Resolve(c, name, mustBeShown: true);
        return o == null ? null : Centre(o);
    }

    /// <summary>
    /// A name is the first active object of that name in scene order (else the first of that
    /// name at all, so hidden things can be checked), or a path "A/B/C" from a root, or else the
    /// end of a path, "Card/Browse" (the first active object whose path ends so, else the first).
    /// </summary>
    private SceneObject? Resolve(ScriptCommand c, string name, bool mustBeShown)
    {
        var o = Find(Rt, name);
        if (o == null)
        {
            Fail(c, $"no object named '{name}' in scene '{Rt.ActiveScene?.Name}'");
            return null;
        }
        // Asks only that the object and its parents are active; whether the user sees it is what
        // expect-shown tests.
        if (mustBeShown && !o.ActiveInHierarchy)
        {
            Fail(c, $"'{name}' is not active");
            return null;
        }
        return o;
    }

    /// <summary>
    /// Searches what is built first and builds pending contents only when that finds nothing, so a
    /// lookup can itself add objects to the scene. An inactive match counts as found and prevents
    /// the build.
    /// </summary>
    public static SceneObject? Find(Runtime rt, string name)
    {
        var scene = rt.ActiveScene;
        if (scene == null) return null;
        var found = FindBuilt(scene, name);
        if (found != null || !scene.HasPendingBuilds) return found;
        // A name in a window not shown yet: its contents are built as its first show would.
        scene.BuildPending();
        return FindBuilt(scene, name);
    }

    private static SceneObject? FindBuilt(Scene scene, string name)
    {
        if (name.Contains('/'))
        {
            // A full path from a root wins over a path that merely ends the same way.
            if (scene.FindAny(name) is { } rooted) return rooted;
            // The leading slash makes the match start at a whole name: "Card/Browse" does not
            // match "BigCard/Browse".
            string tail = "/" + name;
            return FirstActiveElseAny(scene, o => o.Path.EndsWith(tail, StringComparison.Ordinal));
        }
        return FirstActiveElseAny(scene, o => o.Name == name);
    }

    private static SceneObject? FirstActiveElseAny(Scene scene, Func<SceneObject, bool> match)
    {
        // Remembers the first inactive match while the scan goes on; an active one found later
        // still wins.
        SceneObject? inactive = null;
        foreach (var o in scene.AllObjects())
        {
            if (!match(o)) continue;
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }
}
