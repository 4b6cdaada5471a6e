using Ironvale.Platform.Input;
using Ironvale.Platform.Settings;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The key-binding section of the options page: each desktop action with its key or mouse button. A
/// click on one listens for the next key or button and binds it, unless another action has it (the
/// page says which) or the game keeps it for itself; Escape while listening stops without a change.
/// The choices are the options page's: its SAVE stores them, its BACK forgets them.
/// </summary>
public sealed class KeyBindingsPage : Behaviour
{
    public const string PressAKey = "PRESS A KEY OR BUTTON FOR ";

    /// <summary>One caption per action, in <see cref="KeyBindings.Actions"/> order: the binding's button text.</summary>
    public readonly List<Text> captions = new();
    public Text? message;

    /// <summary>The bindings as the page has them until SAVE.</summary>
    public InputBinding[] bindings { get; private set; } = KeyBindings.Actions.Select(KeyBindings.Default).ToArray();

    /// <summary>The action waiting for its key, or null.</summary>
    public DesktopAction? listening { get; private set; }

    // The mouse press that made a binding lifts over a button: that click is not a new request.
    private bool swallowClick;

    public void Load(SettingsStore settings)
    {
        bindings = KeyBindings.Load(settings);
        listening = null;
        swallowClick = false;
        Say("");
        Show();
    }

    public void Store(SettingsStore settings) => KeyBindings.Store(settings, bindings);

    public void BtnBind(DesktopAction action)
    {
        if (swallowClick) { swallowClick = false; return; }
        listening = action;
        Say(PressAKey + KeyBindings.Caption(action));
        Show();
    }

    public void BtnDefaults()
    {
        bindings = KeyBindings.Actions.Select(KeyBindings.Default).ToArray();
        listening = null;
        Say("");
        Show();
    }

    protected override void Update()
    {
        var input = gameObject.world.GetSystem<InputSystem>();
        if (swallowClick && !input.GetPointerButton(0) && !input.GetPointerButtonUp(0)) swallowClick = false;
        if (listening is not { } action) return;
        var pressed = PressedThisFrame(input);
        if (pressed is not { } binding) return;
        listening = null;
        if (binding.Button != null) swallowClick = true;
        if (binding.Key == Key.Escape && action != DesktopAction.Pause)
        {
            Say("");
        }
        else if (KeyBindings.Refusal(bindings, action, binding) is { } refusal)
        {
            Say(refusal);
        }
        else
        {
            bindings[(int)action] = binding;
            Say(KeyBindings.Caption(action) + ": " + binding.Name);
        }
        Show();
    }

    private static InputBinding? PressedThisFrame(InputSystem input)
    {
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && input.GetKeyDown(key)) return new InputBinding(key);
        foreach (var button in Enum.GetValues<PointerButton>())
            if (input.GetPointerButtonDown((int)button)) return InputBinding.Of(button);
        return null;
    }

    private void Say(string text)
    {
        if (message != null) message.text = text;
    }

    private void Show()
    {
        for (int i = 0; i < captions.Count && i < bindings.Length; i++)
            captions[i].text = listening == (DesktopAction)i ? "..." : bindings[i].Name;
    }
}
