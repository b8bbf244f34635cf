using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>The pool of hold glows: one per held long tile, idle ones queued for reuse.</summary>
public class NoteTouchEffectManagement
{
    public Camera noteCamera;
    /// <summary>The template effect; copies are built from <see cref="template"/> under the same parent.</summary>
    public NoteTouchEffect baseEffectScript;
    public readonly Queue<NoteTouchEffect> queEffect = new(8);
    public readonly Dictionary<SceneObject, NoteTouchEffect> dicEffect = new(8);

    readonly Prefab template;
    readonly SceneObject parent;

    public NoteTouchEffectManagement(Camera noteCamera, NoteTouchEffect templateEffect, Prefab template)
    {
        this.noteCamera = noteCamera;
        baseEffectScript = templateEffect;
        this.template = template;
        parent = templateEffect?.gameObject.Parent;
        if (templateEffect != null) queEffect.Enqueue(templateEffect);
    }

    public int InUse => dicEffect.Count;

    public void OnTouchDown(NoteSimple note, TouchCover touch)
    {
        NoteTouchEffect effect = queEffect.Count > 0 ? queEffect.Dequeue() : MakeCopy();
        if (effect == null) return;
        Vector3 world;
        if (touch != null && noteCamera != null)
        {
            var w = noteCamera.ScreenToWorldPoint(new Vector2(touch.position.X, touch.position.Y));
            world = new Vector3(w.X, w.Y, 0);
        }
        else
        {
            // A press without a finger (auto-play) glows at the tile's base.
            var p = note.transform.position;
            world = new Vector3(p.X, p.Y, 0);
        }
        effect.transform.position = world;
        effect.SetShow(true);
        if (!dicEffect.ContainsKey(note.gameObject)) dicEffect[note.gameObject] = effect;
    }

    public void OnTouchUp(NoteSimple note)
    {
        if (!dicEffect.TryGetValue(note.gameObject, out var effect)) return;
        dicEffect.Remove(note.gameObject);
        effect.SetShow(false);
        queEffect.Enqueue(effect);
    }

    /// <summary>Takes back every glow still in use (a new run starts with none held).</summary>
    public void ReleaseAll()
    {
        foreach (var e in dicEffect.Values) { e.SetShow(false); queEffect.Enqueue(e); }
        dicEffect.Clear();
    }

    /// <summary>Parks the idle glows left of the view.</summary>
    public void OnGameReset()
    {
        if (noteCamera == null) return;
        var cam = noteCamera.transform.position;
        float templateWidth = baseEffectScript != null ? baseEffectScript.transform.lossyScale.X : 1f;
        foreach (var e in queEffect)
        {
            e.SetShow(false);
            e.transform.position = new Vector3(cam.X - (templateWidth + 100f), cam.Y, 0);
        }
    }

    NoteTouchEffect MakeCopy()
    {
        if (template == null) return null;
        var go = template.Instantiate(parent);
        if (baseEffectScript != null) go.Name = baseEffectScript.name;
        return go.GetComponent<NoteTouchEffect>();
    }
}
