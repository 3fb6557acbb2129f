/// <summary>The track of one object: its world position and local Euler angles at each recorded physics step.</summary>
public sealed class RecordObj
{
    public List<Vector3> tPosition = [];
    public List<Vector3> tRotation = [];

    public void AddRecord(SceneObject go)
    {
        tPosition.Add(go.Transform.Position);
        tRotation.Add(go.Transform.LocalEulerAngles);
    }

    public void ClearRecord()
    {
        tPosition.Clear();
        tRotation.Clear();
    }
}
