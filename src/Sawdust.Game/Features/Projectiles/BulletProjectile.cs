namespace Sawdust.Game.Projectiles;

/// <summary>The drone's straight shot: flies to the target and hurts the first body with health on its way.</summary>
public sealed class BulletProjectile : ProjectileComponent
{
    public float speed = 24f;
    public Vector3 startPosition;

    public override void FireAtPosition(Vector3 target)
    {
        startPosition = transform.position;
        isLaunched = true;
        transform.SetParent(null, true);
        SetLayer(ProjectileLayers.Flying);
        gameObject.SetActive(true);
        Tweens.Kill(transform);
        ProjectilesSystem.CountShot();
        // Speed is the average: 12 units at 24 take 0.5 seconds, starting slowly and ending fast
        // because of the easing.
        float time = Vector3.Distance(startPosition, target) / speed;
        transform.TweenPosition(target, time).SetEase(Ease.InQuad).OnComplete(Recycle);
    }

    public override void Recycle()
    {
        isLaunched = false;
        Tweens.Kill(transform);
        gameObject.SetActive(false);
        RaiseRecycled();
    }
}
