-- The connection logic of the game layer. The native side calls these by name: Start once the entry
-- scripts have run, OnSocket for every socket event (event id, ByteBuffer), Unload when the game manager
-- goes away and OnDestroy when the network manager does. Message bodies are decoded here.
Network = Network or {}

function Network.Start()
    print("Network.Start")
end

function Network.OnSocket(id, buffer)
end

function Network.Unload()
    print("Network.Unload")
end

function Network.OnDestroy()
end
