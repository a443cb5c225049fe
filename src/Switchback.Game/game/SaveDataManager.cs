using Switchback.Engine;

namespace Switchback.Game;

// Interim owner of the progress record so the services build; the match-flow branch owns this file.
[ExecutionOrder(-100)]
public class SaveDataManager : Behaviour
{
    private static SaveDataManager? instance;
    [NonSerialized] private SaveData? saveData;

    public static SaveDataManager Instance
    {
        get
        {
            if (instance == null || !instance.IsAlive)
            {
                var obj = new SceneObject("SaveDataManager");
                instance = obj.AddComponent<SaveDataManager>();
                Objects.KeepAcrossScenes(obj);
            }
            return instance;
        }
        set => instance = value;
    }

    public static SaveData SaveData => Instance.saveData ??= new SaveData();

    public static void CreateNewSaveData() => Instance.saveData = new SaveData();
}
