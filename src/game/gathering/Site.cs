
namespace Palisade.Game.Gathering;

/// <summary>
/// The bookkeeping shared by resource sites: a capacity, a count of workers, two worker records that a
/// check routine releases once a second after their worker has gone, a stock that shrinks the site's
/// picture and removes the site when it runs out.
/// </summary>
public abstract class Site : Component
{
    protected float amount = 10000;
    protected int workers = 2;
    public int activeWorkers;
    public bool available = true;
    public GameObject? obje;
    public GameObject? obje1;
    private bool removeObj;
    private bool removeObj1;

    /// <summary>Stock divided by this gives the picture's scale.</summary>
    protected abstract float ScaleDivisor { get; }
    protected abstract float MinScale { get; }
    protected abstract float MaxScale { get; }
    /// <summary>The object whose scale shows the stock.</summary>
    protected abstract GameObject? Picture { get; set; }

    public float Amount => amount;
    public int Capacity => workers;

    protected override void Start()
    {
        amount = 10000;
        workers = 2;
        Picture = GameObject;
        if (activeWorkers >= workers) available = false;
        StartRoutine(check());
    }

    public void addWorkers(GameObject obj)
    {
        if (!Exists(obje) || !obje!.ActiveInHierarchy)
        {
            obje = obj;
            removeObj = false;
        }
        else if (!Exists(obje1) || !obje1!.ActiveInHierarchy)
        {
            obje1 = obj;
            removeObj1 = false;
        }
        if (activeWorkers < workers) activeWorkers++;
        if (activeWorkers >= workers) available = false;
    }

    public void removeWorkers()
    {
        if (activeWorkers > 0) activeWorkers--;
        if (activeWorkers < workers) available = true;
    }

    private IEnumerator<Wait> check()
    {
        var second = Wait.Seconds(1);
        while (true)
        {
            if (Exists(obje) && !obje!.ActiveInHierarchy && !removeObj)
            {
                removeObj = true;
                removeWorkers();
            }
            if (Exists(obje1) && !obje1!.ActiveInHierarchy && !removeObj1)
            {
                removeObj1 = true;
                removeWorkers();
            }
            yield return second;
        }
    }

    /// <summary>Takes i from the stock; the take that would leave nothing removes the site.</summary>
    protected void take(float i)
    {
        // Both gatherers may take in the frame the site runs out; once it is on its way out, a later
        // take must not shrink the stock or the picture of a site that is already gone.
        if (GameObject.IsDestroying) return;
        float r = amount - i;
        if (r <= 0)
        {
            Engine.Destroy(GameObject);
            return;
        }
        amount = r;
        float s = Math.Clamp(amount / ScaleDivisor, MinScale, MaxScale);
        var pic = Picture;
        if (pic != null) pic.LocalScale = new System.Numerics.Vector3(s, s, 0);
    }
}

/// <summary>A tree: wood for two tree cutters.</summary>
public sealed class Tree : Site
{
    public GameObject? trees;
    protected override float ScaleDivisor => 92.59f;
    protected override float MinScale => 54f;
    protected override float MaxScale => 108f;
    protected override GameObject? Picture { get => trees; set => trees = value; }
    public void removeTree(float i) => take(i);
}

/// <summary>A rock: stone for two miners.</summary>
public sealed class Rock : Site
{
    public GameObject? rocks;
    protected override float ScaleDivisor => 92.59f;
    protected override float MinScale => 54f;
    protected override float MaxScale => 108f;
    protected override GameObject? Picture { get => rocks; set => rocks = value; }
    public void removeRock(float i) => take(i);
}

/// <summary>A paddy: food for two farmers.</summary>
public sealed class Paddy : Site
{
    public GameObject? paddies;
    protected override float ScaleDivisor => 925.9f;
    protected override float MinScale => 0f;
    protected override float MaxScale => 1f;
    protected override GameObject? Picture { get => paddies; set => paddies = value; }
    public void removeTree(float i) => take(i);
}

/// <summary>A formation or waiting slot: room for one unit, no stock.</summary>
public sealed class Slot : Component
{
    private int workers = 1;
    public int activeWorkers;
    public bool available = true;
    public GameObject? obje;
    public bool remove;

    protected override void Start()
    {
        workers = 1;
        if (activeWorkers >= workers) available = false;
        StartRoutine(check());
    }

    /// <summary>The slot records its latest occupant, replacing any earlier one.</summary>
    public void addWorkers(GameObject obj)
    {
        obje = obj;
        remove = false;
        if (activeWorkers < workers) activeWorkers++;
        if (activeWorkers >= workers) available = false;
    }

    public void removeWorkers()
    {
        if (activeWorkers > 0) activeWorkers--;
        if (activeWorkers < workers) available = true;
    }

    private IEnumerator<Wait> check()
    {
        var second = Wait.Seconds(1);
        while (true)
        {
            if (Exists(obje) && !obje!.ActiveInHierarchy && !remove)
            {
                remove = true;
                removeWorkers();
            }
            yield return second;
        }
    }
}
