<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.10" tiledversion="1.10.2" name="terrain-city" tilewidth="8" tileheight="8" tilecount="256" columns="16">
 <image source="terrain-city.png" width="128" height="128"/>
</tileset>
