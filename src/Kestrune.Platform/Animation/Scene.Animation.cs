/*
 * Steps the scene's animated components once per call, in list order, and keeps one component's
 * ordinary failure from stopping the rest.
 */
namespace Kestrune.Platform;

public sealed partial class Scene
{
    private readonly List<Component> _animated = [];

    internal void AdvanceAnimations(float frameLength)
    {
        // Taken once, so a component added by a handler during the loop first advances on the next
        // call.
        var count = _animated.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _animated[i];
            if (!component.IsActiveAndEnabled)
                continue;
            try
            {
                ((IAnimated)component).Advance(frameLength);
            }
            catch (HandlerException)
            {
                // The failing clip event reported and counted it already; reporting again would count it twice.
                throw;
            }
            catch (Exception error)
            {
                Engine.ReportError($"{component}.Advance", error);
            }
        }
    }
}
