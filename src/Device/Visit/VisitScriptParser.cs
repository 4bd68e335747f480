/*
 * Turns the JSON text of a visit into a VisitScript, checking it fully before any step runs. Parse
 * checks the top level, then hands the start pose to ParseStart and each array element to
 * ParseStep, which picks a step type by its action name. Each of these wraps its element in a
 * VisitStepReader, which checks values, words the errors and remembers which members were asked
 * for. Once a step is built, the reader rejects whatever is left over. The first fault in the
 * script ends the parse with a VisitScriptException. Whether a named content exists is not checked
 * here, but by VisitScript.CheckAgainst once the site is known.
 */
using System.Text.Json;
using Device.Controls;
using Device.Phone;
using Engine.UI;
using Site;

namespace Device.Visit;

/// <summary>
/// Reads a visit script:
/// <code>
/// { "name": "…", "start": { "x": 0, "y": 5, "z": 1.5, "heading": 0 },
///   "steps": [ { "action": "walk", "to": { "x": 0, "y": 30 }, "speed": 1.4 }, … ] }
/// </code>
/// Actions: walk (to, speed?), look (at: a point with z, or a content id), upright, tilt (degrees), wait (seconds),
/// tap (path, ifShown?: skipped when the control is not shown, as a question asked only once), waitFor (path, seconds: the
/// longest wait for that object to be shown), click (at: a window point {x, y} in fractions from the top-left),
/// drag (path, up: pixels, frames?), type (text), press (key), screenshot (path), quit,
/// and the program's own actions passed to <see cref="Parse"/> (no members). Unknown or misspelt members are errors.
/// </summary>
public static class VisitScriptParser
{
    /// <summary>
    /// Used for the clash check and for the list in error messages; the switch in ParseStep does
    /// the actual dispatch. A new built-in action belongs in both, or messages omit it and a
    /// program action of the same name goes unnoticed.
    /// </summary>
    private static readonly string[] Actions = ["walk", "look", "upright", "tilt", "wait", "waitFor", "tap", "click", "drag", "type", "press", "screenshot", "quit"];

    /// <param name="appActions">Actions the running program offers by name, besides the built-in ones; a name may not hide a built-in action.</param>
    public static VisitScript Parse(string json, string source, IReadOnlyDictionary<string, Action>? appActions = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        appActions ??= new Dictionary<string, Action>();
        // Built-in arms come first in ParseStep's switch, so a program action with the same name
        // would never be performed. This is an ArgumentException because the calling program is at
        // fault, not the script.
        if (appActions.Keys.FirstOrDefault(name => Actions.Contains(name)) is { } clash)
            throw new ArgumentException($"The program's action '{clash}' has the name of a built-in action.", nameof(appActions));
        JsonDocument document;
        try
        {
            // Scripts are written by hand, so comments and trailing commas are accepted although
            // strict JSON has neither.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new VisitScriptException($"{source}: not valid JSON: {ex.Message}");
        }
        // JsonElements cannot be read once their document is disposed. All steps are therefore
        // built inside this block, and they receive plain values, never an element.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new VisitScriptException($"{source}: the script must be a JSON object with a 'steps' array.");
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name is not ("name" or "start" or "steps"))
                    throw new VisitScriptException($"{source}: unknown member '{property.Name}' (a script has name, start and steps).");
            }
            // A missing name, or one that is not a string, falls back to the source's file name:
            // "visits/tour.json" gives "tour".
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
            // Only leaving 'start' out gives no start pose; "start": null goes to ParseStart and
            // is refused there.
            var start = root.TryGetProperty("start", out var s) ? ParseStart(s, source) : (PhonePose?)null;
            if (!root.TryGetProperty("steps", out var steps) || steps.ValueKind != JsonValueKind.Array)
                throw new VisitScriptException($"{source}: member 'steps' must be an array of steps.");
            if (steps.GetArrayLength() == 0)
                throw new VisitScriptException($"{source}: 'steps' is empty.");
            var parsed = new List<VisitStep>();
            // Steps are numbered from 1 in messages, because the number is raised before it is
            // passed on.
            var number = 0;
            foreach (var step in steps.EnumerateArray())
                parsed.Add(ParseStep(step, ++number, source, appActions));
            return new VisitScript(source, name, start, parsed);
        }
    }

    /// <summary>
    /// Heading may be any finite number, while a given z must be above zero. Without z the phone is
    /// put at standing height, and without heading it faces north (0).
    /// </summary>
    private static PhonePose ParseStart(JsonElement start, string source)
    {
        // The label "start" takes the place of "step N" in messages. Creating the reader before
        // the kind check is harmless, since it does not touch the element until a member is read.
        var reader = new VisitStepReader(source, 0, "start", start);
        if (start.ValueKind != JsonValueKind.Object)
            throw new VisitScriptException($"{source}: 'start' must be an object {{\"x\", \"y\", \"z\"?, \"heading\"?}}.");
        var x = reader.Number("x", _ => true, "a number");
        var y = reader.Number("y", _ => true, "a number");
        var z = reader.OptionalNumber("z", v => v > 0, "a height above the ground in metres") ?? StreetSpots.StandingHeight;
        var heading = reader.OptionalNumber("heading", _ => true, "degrees clockwise from north") ?? 0;
        reader.RejectUnknownMembers();
        return new PhonePose(new SiteVector(x, y, z), heading);
    }

    private static VisitStep ParseStep(JsonElement step, int number, string source, IReadOnlyDictionary<string, Action> appActions)
    {
        // Program actions are sorted so that the message does not depend on the dictionary's
        // order.
        var known = string.Join(", ", Actions.Concat(appActions.Keys.Order(StringComparer.Ordinal)));
        if (step.ValueKind != JsonValueKind.Object)
            throw new VisitScriptException($"{source}: step {number}: must be an object with an 'action', not {step.GetRawText()}.");
        if (!step.TryGetProperty("action", out var actionElement) || actionElement.ValueKind != JsonValueKind.String)
            throw new VisitScriptException($"{source}: step {number}: member 'action' is missing (one of {known}).");
        var action = actionElement.GetString()!;
        var r = new VisitStepReader(source, number, $"step {number} ({action})", step);
        // Arms are tried in order, so the program's actions are looked up only after the built-in
        // names. Each arm must read its members through r, even optional ones, because a member
        // that was not read is rejected below. For drag, the whole-number test makes the cast to
        // int exact: 2.5 frames is an error, not 2.
        VisitStep parsed = action switch
        {
            "walk" => Walk(r),
            "look" => Look(r),
            "upright" => new UprightStep(number),
            "tilt" => new TiltStep(number, r.Number("degrees", d => Math.Abs(d) <= PhonePose.MaxPitchDegrees, $"degrees within ±{PhonePose.MaxPitchDegrees}")),
            "wait" => new WaitStep(number, r.Number("seconds", s => s >= 0, "zero or more seconds")),
            "waitFor" => new WaitForStep(number, r.Text("path"), r.Number("seconds", s => s > 0, "a positive number of seconds")),
            "drag" => new DragStep(number, r.Text("path"), r.Number("up", v => v != 0 && Math.Abs(v) <= 10_000, "a non-zero number of pixels within ±10000"),
                (int)(r.OptionalNumber("frames", v => v >= 1 && v <= 600 && v == Math.Floor(v), "a whole number of frames from 1 to 600") ?? DragStep.DefaultFrames)),
            "tap" => new TapStep(number, r.Text("path"), r.OptionalFlag("ifShown")),
            "type" => new TypeStep(number, r.Text("text")),
            "press" => Press(r),
            "screenshot" => new ScreenshotStep(number, r.Text("path")),
            "quit" => new QuitStep(number),
            "click" => Click(r),
            _ when appActions.TryGetValue(action, out var perform) => new AppActionStep(number, action, perform),
            _ => throw new VisitScriptException($"{source}: step {number}: unknown action '{action}' (one of {known})."),
        };
        // Must come after the switch, when the reader knows what the action uses. "upright" reads
        // nothing, so any member beside 'action' is an error there.
        r.RejectUnknownMembers();
        return parsed;
    }

    /// <summary>
    /// Point reports a missing z as 0, so hasZ is what separates "not given" from a written 0. The
    /// first passes null to the step; the second is refused.
    /// </summary>
    private static WalkStep Walk(VisitStepReader r)
    {
        var (to, hasZ) = r.Point("to", needsZ: false);
        if (hasZ && !(to.Z > 0))
            throw r.Error("'to.z' must be a height above the ground in metres.");
        var speed = r.OptionalNumber("speed", v => v > 0, "a positive speed in metres per second") ?? WalkStep.DefaultSpeed;
        return new WalkStep(r.StepNumber, to.X, to.Y, hasZ ? to.Z : null, speed);
    }

    /// <summary>
    /// Both edges are allowed: (0, 0) is the top-left corner, (1, 1) the bottom-right and (0.5,
    /// 0.5) the centre. A z is refused, as a window point has none.
    /// </summary>
    private static ClickStep Click(VisitStepReader r)
    {
        var (at, hasZ) = r.Point("at", needsZ: false);
        if (hasZ || at.X is < 0 or > 1 || at.Y is < 0 or > 1)
            throw r.Error("'at' must be a window point {\"x\", \"y\"} in fractions from 0 to 1 of its width and height from the top-left.");
        return new ClickStep(r.StepNumber, at.X, at.Y);
    }

    /// <summary>
    /// The JSON kind of 'at' selects the form: a string is a content id, an object is a point that
    /// must have z. The LookStep gets exactly one of the two, the other being null.
    /// </summary>
    private static LookStep Look(VisitStepReader r)
    {
        var at = r.Require("at");
        if (at.ValueKind == JsonValueKind.String)
            return new LookStep(r.StepNumber, null, r.Text("at"));
        if (at.ValueKind != JsonValueKind.Object)
            throw r.Error($"'at' must be a point {{\"x\", \"y\", \"z\"}} or a content id, not {at.GetRawText()}.");
        return new LookStep(r.StepNumber, r.Point("at", needsZ: true).Point, null);
    }

    /// <summary>
    /// Phone keys are tried before UI keys, so a name found in both gives the phone's action. A
    /// phone key bound to a held action is passed over, and can still match a UI key of that name;
    /// otherwise it ends in the error, whose list leaves held keys out too.
    /// </summary>
    private static PressStep Press(VisitStepReader r)
    {
        var key = r.Text("key");
        if (Enum.TryParse<PhoneKey>(key, ignoreCase: true, out var phoneKey) && Enum.IsDefined(phoneKey)
            && PhoneKeyBindings.TryFind(phoneKey, out var binding) && !binding.Action.IsHeldAction())
            return new PressStep(r.StepNumber, key, binding.Action, null);
        if (Enum.TryParse<UIKey>(key, ignoreCase: true, out var uiKey) && Enum.IsDefined(uiKey))
            return new PressStep(r.StepNumber, key, null, uiKey);
        var phoneKeys = PhoneKeyBindings.All.Where(b => !b.Action.IsHeldAction()).Select(b => b.Key.ToString());
        throw r.Error($"'key' must be one of {string.Join(", ", phoneKeys.Concat(Enum.GetNames<UIKey>()))}, not '{key}' (walk with 'walk' steps).");
    }
}
