using Kesto.Engine;

/// <summary>Where a recycling list takes its cells: pools of bundle templates, one per template name.</summary>
[Serializable]
public class CellTemplateSource
{
    public List<string> m_TemplateNames = new();
    public string bundleName = "";
    public string templateName = "";
    public string templatePath = "";
    public int poolSize = 5;
    public PoolInflationType poolInflationType = PoolInflationType.INCREMENT;

    /// <summary>Remembers the template and sets its pool up the first time the name is seen.</summary>
    public void InitSource(string bundle, string name, string path, Action<SceneObject>? onCreate, int size)
    {
        bundleName = bundle;
        templateName = name;
        templatePath = path;
        if (m_TemplateNames.Contains(name)) return;
        m_TemplateNames.Add(name);
        ResourceManager.Instance.InitPool(bundle, name, path, size, onCreate, poolInflationType);
    }

    public SceneObject? GetObject() =>
        ResourceManager.Instance.GetObjectFromPool(bundleName, templateName, templatePath, true, 1);

    public void ReturnObject(SceneObject go) => ResourceManager.SafeReturnObjectToPool(go);

    /// <summary>Only the pool of the template used last goes; the others stay with the pool manager.</summary>
    public void Release() => ResourceManager.SafeRelease(bundleName, templateName);
}
