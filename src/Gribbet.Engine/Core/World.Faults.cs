namespace Gribbet.Engine;

// What happens when game code throws: one log line naming the object, the component and the hook, and
// the frame goes on. A component that keeps throwing is switched off, so one broken script cannot fill
// the log or slow every frame.
public sealed partial class World
{
    /// <summary>
    /// A fault counts towards a streak when it comes within this many real seconds of the previous one.
    /// </summary>
    public double FaultStreakWindow { get; set; } = 1.0;

    /// <summary>Faults in one streak after which a component is switched off.</summary>
    public int FaultsBeforeSwitchOff { get; set; } = 5;

    /// <summary>
    /// A component's hook threw. The first fault of a streak (or one from another hook) is logged; repeats
    /// are counted, and the component is switched off when the streak grows long.
    /// </summary>
    internal void ComponentFault(Component c, string hook, Exception e)
    {
        double now = Time.UnscaledNow;
        bool repeat = now - c.LastFaultTime <= FaultStreakWindow && c.FaultStreak > 0;
        c.FaultStreak = repeat ? c.FaultStreak + 1 : 1;
        c.LastFaultTime = now;
        if (!repeat || c.LastFaultHook != hook)
            Log.Write(FaultLine(hook, c.GetType().Name, c.GameObject?.Name, e));
        c.LastFaultHook = hook;
        if (c.FaultStreak >= FaultsBeforeSwitchOff && c.Enabled && !c.Destroyed)
        {
            Log.Write($"Switched off {c.GetType().Name} on '{c.GameObject?.Name}': it kept throwing ({c.FaultStreak} exceptions in a row)");
            c.FaultStreak = 0;
            c.Enabled = false;
        }
    }

    /// <summary>
    /// For layers above the engine that call game code (remote calls, network callbacks): the same one line per
    /// fault, and a component that keeps throwing is switched off.
    /// </summary>
    public void ReportFault(Component component, string hook, Exception e) => ComponentFault(component, hook, e);

    /// <summary>A fault in game code that belongs to no component: logged as one line.</summary>
    public void ReportFault(string hook, Exception e) => HandlerFault(hook, null, e);

    /// <summary>A handler a widget or another engine event called threw; logged every time, the caller goes on.</summary>
    internal void HandlerFault(string hook, Component? source, Exception e) =>
        Log.Write(FaultLine(hook, source?.GetType().Name, source?.GameObject?.Name, e));

    private void ModuleFault(WorldModule m, string hook, Exception e)
    {
        double now = Time.UnscaledNow;
        bool repeat = now - m.LastFaultTime <= FaultStreakWindow;
        m.LastFaultTime = now;
        // A module is part of the engine and is never switched off, but a repeating fault is logged once.
        if (!repeat || m.LastFaultHook != hook) Log.Write(FaultLine(hook, "module " + m.GetType().Name, null, e));
        m.LastFaultHook = hook;
    }

    internal static string FaultLine(string hook, string? component, string? objectName, Exception e)
    {
        string where = component == null ? "" : objectName == null ? $" of {component}" : $" of {component} on '{objectName}'";
        string site = FirstFrame(e);
        string message = e.Message.ReplaceLineEndings(" ");
        return site.Length == 0
            ? $"Exception in {hook}{where}: {e.GetType().Name}: {message}"
            : $"Exception in {hook}{where}: {e.GetType().Name}: {message} ({site})";
    }

    private static string FirstFrame(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        return (end < 0 ? trace : trace[..end]).Trim();
    }

    private enum ModuleHook { BeforeFrame, FixedStep, AfterUpdate, AfterFrame, EndOfFrame, ComponentDestroyed, SceneLoaded, SceneUnloading }

    private void ModuleBeforeFrame() => RunModules(ModuleHook.BeforeFrame, null, default);
    private void ModuleFixedStep() => RunModules(ModuleHook.FixedStep, null, default);
    private void ModuleAfterUpdate() => RunModules(ModuleHook.AfterUpdate, null, default);
    private void ModuleAfterFrame() => RunModules(ModuleHook.AfterFrame, null, default);
    private void ModuleEndOfFrame() => RunModules(ModuleHook.EndOfFrame, null, default);
    private void ModuleComponentDestroyed(Component c) => RunModules(ModuleHook.ComponentDestroyed, c, default);
    private void ModuleSceneLoaded(Scene scene) => RunModules(ModuleHook.SceneLoaded, null, scene);
    private void ModuleSceneUnloading(Scene scene) => RunModules(ModuleHook.SceneUnloading, null, scene);

    /// <summary>Calls one hook of every module in order; a module that throws does not keep the next from running.</summary>
    private void RunModules(ModuleHook hook, Component? component, Scene scene)
    {
        for (int i = 0; i < _modules.Count; i++)
        {
            var m = _modules[i];
            var probe = Probe;
            probe?.Begin();
            try
            {
                switch (hook)
                {
                    case ModuleHook.BeforeFrame: m.CallBeforeFrame(); break;
                    case ModuleHook.FixedStep: m.CallFixedStep(); break;
                    case ModuleHook.AfterUpdate: m.CallAfterUpdate(); break;
                    case ModuleHook.AfterFrame: m.CallAfterFrame(); break;
                    case ModuleHook.EndOfFrame: m.CallEndOfFrame(); break;
                    case ModuleHook.ComponentDestroyed: m.CallComponentDestroyed(component!); break;
                    case ModuleHook.SceneLoaded: m.CallSceneLoaded(scene); break;
                    default: m.CallSceneUnloading(scene); break;
                }
            }
            catch (Exception e) { ModuleFault(m, HookName(hook), e); }
            probe?.End(m, HookName(hook));
        }
    }

    private static string HookName(ModuleHook hook) => hook switch
    {
        ModuleHook.BeforeFrame => "BeforeFrame",
        ModuleHook.FixedStep => "FixedStep",
        ModuleHook.AfterUpdate => "AfterUpdate",
        ModuleHook.AfterFrame => "AfterFrame",
        ModuleHook.EndOfFrame => "EndOfFrame",
        ModuleHook.ComponentDestroyed => "ComponentDestroyed",
        ModuleHook.SceneLoaded => "SceneLoaded",
        _ => "SceneUnloading",
    };
}
