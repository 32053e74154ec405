namespace Sawdust.Game.Settlement;

/// <summary>Pulses a menu button while its speed is above 0.</summary>
public sealed class PulseAnimator : MonoComponent
{
    public float speed = 1f;
    public float amount = 0.08f;
    private float _phase;

    protected override void Update()
    {
        if (speed <= 0f)
        {
            if (_phase != 0f) { _phase = 0f; transform.localScale = Vector3.One; }
            return;
        }
        _phase += Time.unscaledDeltaTime * speed;
        transform.localScale = new Vector3(1f + amount * MathF.Max(0f, MathF.Sin(_phase * MathF.PI * 2f * 0.8f)));
    }
}

/// <summary>The looks of a vehicle template without its behaviours, for showing it off.</summary>
public static class Showcase
{
    public static Transform Model(Scene scene, Template template, Transform parent)
    {
        // Built under a hidden holder, no behaviour of the vehicle wakes; only its model is kept.
        var holder = new GameObject("Showcase Holder", parent);
        holder.SetActive(false);
        var vehicle = scene.Instantiate(template, holder.transform);
        var model = vehicle.transform.children.FirstOrDefault(c => c.name == "Model");
        Transform shown;
        if (model != null)
        {
            var scale = model.localScale;
            model.SetParent(parent, false);
            model.localPosition = Vector3.Zero;
            model.localRotation = Quaternion.Identity;
            model.localScale = scale;
            shown = model;
        }
        else
        {
            vehicle.transform.SetParent(parent, false);
            shown = vehicle.transform;
        }
        shown.gameObject.name = "Showcase Vehicle";
        Destroy(holder);
        return shown;
    }

    private static void Destroy(GameObject go) => Component.Destroy(go);
}
